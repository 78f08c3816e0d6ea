/*
 * Registers with the TrackableBehaviour on its own object and turns each status report into a
 * found or lost call on trackablesController, passing the record last given to Track.
 * SimpleCloudHandler calls Track before it enables tracking, so the first found report already
 * carries the new record. It also raises the two static flags for each search result, and the next
 * found report lowers them.
 */
using Pellam.Engine;
using Pellam.Platform.AR;

namespace Pellam.App;

/// <summary>Reduces a tracked trigger's status changes to found and lost and hands them to the dispatcher.</summary>
public class CustomDefaultTrackableEventHandler : Behaviour, ITrackableEventHandler
{
    public TrackablesController? trackablesController;
    public static bool isNewResult;
    public static bool isNewResultAnalytics;
    public TrackableBehaviour? mTrackableBehaviour;
    public TrackingStatus m_PreviousStatus;
    public TrackingStatus m_NewStatus;
    public int time;

    /// <summary>The record of the trigger being tracked, handed over by the recognition handler.</summary>
    public JsonResponse? Record { get; private set; }

    /// <summary>Tracking starts for a recognised trigger with this record.</summary>
    public void Track(JsonResponse? record) => Record = record;

    protected override void Start()
    {
        AnalyticsReports.ScreenLoaded();
        mTrackableBehaviour = GetComponent<TrackableBehaviour>();
        mTrackableBehaviour?.RegisterTrackableEventHandler(this);
    }

    protected override void OnDestroy() => mTrackableBehaviour?.UnregisterTrackableEventHandler(this);

    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        m_PreviousStatus = previousStatus;
        m_NewStatus = newStatus;
        var name = mTrackableBehaviour?.TrackableName ?? "";
        if (newStatus is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked)
        {
            // Every found status restarts the count: Detected at 12, Tracked at 15 and lost at 20
            // reports 5 seconds, not 8.
            time = AnalyticsReports.WholeSecondsSinceStart;
            if (isNewResult) isNewResult = false;
            Log.Info("Trackable ID " + SimpleCloudHandler.Trackerid);
            Log.Info("Trackable " + name + " found");
            // Detected, Tracked and ExtendedTracked can follow one another for one sighting; the
            // flag limits the view report to one per search result.
            if (isNewResultAnalytics)
            {
                isNewResultAnalytics = false;
                AnalyticsReports.TriggerView(name);
            }
            OnTrackingFound();
        }
        else
        {
            // Only Tracked to NoPose counts as clean; a loss from ExtendedTracked still reaches
            // OnTrackingLost, but is reported with false.
            var clean = previousStatus == TrackingStatus.Tracked && newStatus == TrackingStatus.NoPose;
            if (clean) Log.Info("Trackable " + name + " lost");
            AnalyticsReports.TriggerLost(name, clean, AnalyticsReports.WholeSecondsSinceStart - time);
            OnTrackingLost();
        }
    }

    public virtual void OnTrackingFound() => trackablesController?.OnTrackingFound(Record);

    public virtual void OnTrackingLost() => trackablesController?.OnTrackingLost(Record);
}

using System.Collections;
using System.Text.Json;
using Pellam.Engine;
using Pellam.Platform.AR;

namespace Pellam.App;

/// <summary>
/// Connects the app to cloud recognition: scans on demand (a scan stops by itself after
/// <see cref="Constants.scanTime"/> seconds, and starts again while the scan button is held),
/// turns each result's metadata into the current trigger record, and has the trigger tracked
/// with the scene's template trigger object.
/// </summary>
public class SimpleCloudHandler : Behaviour, ICloudRecoEventHandler
{
    /// <summary>
    /// The current trigger's record, for reading: replaced by each accepted result, never cleared
    /// by a loss or a reset. The record itself travels to the tracking handler and the layers.
    /// </summary>
    public static JsonResponse? jsonResponse { get; internal set; }

    /// <summary>What the user reads for a trigger without metadata.</summary>
    public const string NoContentMessage = "Content not set!  'error: SCH194'";

    /// <summary>Said when a scan ends without a result, so an empty scan does not look like a broken one.</summary>
    public const string NothingFoundMessage = "No trigger found — hold the camera steady over a print";

    // A scan the user started is running and has found nothing yet.
    private bool scanPending;

    /// <summary>Each switch of recognition says so, at error level, as the diagnostics expect.</summary>
    private const string CalledLine = "called";

    /// <summary>What the user reads for a trigger whose metadata is not a JSON object.</summary>
    public const string UnreadableMessage = "Content not readable!  'error: SCH194'";

    private const string NoMetadataLine = "Trigger has no metadata so don't proceed for this trigger.";
    private const string NoContentLine = "'error: SCH194' - The trigger's metadata or layer was not set.";

    public GameObject? ScanButton;
    public CloudRecoBehaviour? cloudRecoBehaviour;
    public string mTargetMetadata = "";
    public ImageTargetBehaviour? ImageTargetTemplate;
    public bool isAppLaunched;
    public bool isPointerDown;
    public static string? Trackerid;
    public GameObject? scanBar;
    public TargetSearchResult? lastTarget;
    public CustomDefaultTrackableEventHandler? abc;
    public static float width;
    public static float height;

    private TargetFinder? targetFinder;

    protected override void Start()
    {
        isAppLaunched = true;
        cloudRecoBehaviour = GetComponent<CloudRecoBehaviour>();
        cloudRecoBehaviour?.RegisterEventHandler(this);
    }

    public void OnInitialized(TargetFinder targetFinder)
    {
        this.targetFinder = targetFinder;
        Log.Info("Cloud Reco initialized");
    }

    public void OnInitError(CloudInitError initError) => Log.Info("Cloud Reco init error " + initError);

    public void OnUpdateError(CloudUpdateError updateError) => Log.Info("Cloud Reco update error " + updateError);

    public void OnStateChanged(bool scanning)
    {
        if (scanning)
        {
            Log.Info("scanning true");
            if (isAppLaunched)
            {
                // The service starts scanning by itself when the scene opens; scanning is the user's call.
                isAppLaunched = false;
                DisableTracking();
            }
        }
        else
        {
            Log.Info("scanning false");
        }
        Finder()?.ClearTrackables(false);
    }

    /// <summary>Starts a scan: the button goes inert, the bar shows, recognition runs until the scheduled stop.</summary>
    public void EnableTracking()
    {
        Log.TraceError(CalledLine);
        isPointerDown = true;
        scanPending = true;
        if (ScanButton is not null) UiControls.SetTouchable(ScanButton, false);
        if (scanBar is not null) scanBar.SetActive(true);
        else Log.Error(Constants.Exceptions.ReferenceException);
        if (cloudRecoBehaviour is not null) cloudRecoBehaviour.CloudRecoEnabled = true;
        else Log.Error(Constants.Exceptions.NullException);
        Invoke(Constants.StopScanning, Constants.scanTime);
    }

    /// <summary>Stops a scan; while the button is still held a new one starts at once.</summary>
    public void DisableTracking()
    {
        Log.TraceError(CalledLine);
        if (ScanButton is not null) UiControls.SetTouchable(ScanButton, true);
        if (scanBar is not null) scanBar.SetActive(false);
        else Log.Error(Constants.Exceptions.ReferenceException);
        if (cloudRecoBehaviour is not null) cloudRecoBehaviour.CloudRecoEnabled = false;
        else Log.Error(Constants.Exceptions.NullException);
        if (isPointerDown)
        {
            EnableTracking();
            return;
        }
        if (!scanPending) return;
        scanPending = false;
        Log.Info("Scan ended without a result");
        MessageBox.PumpMessage(NothingFoundMessage, true);
    }

    public void OnPointerUp() => isPointerDown = false;

    public void EnableOnlyTracking()
    {
        Log.TraceError(CalledLine);
        if (cloudRecoBehaviour is not null) cloudRecoBehaviour.CloudRecoEnabled = true;
        else Log.Error(Constants.Exceptions.NullException);
    }

    public void DisableOnlyTracking()
    {
        Log.TraceError(CalledLine);
        if (cloudRecoBehaviour is not null) cloudRecoBehaviour.CloudRecoEnabled = false;
        else Log.Error(Constants.Exceptions.NullException);
    }

    public void OnNewSearchResult(TargetSearchResult targetSearchResult)
    {
        CancelInvoke(Constants.StopScanning);
        isPointerDown = false;
        scanPending = false;
        DisableTracking();

        CustomDefaultTrackableEventHandler.isNewResultAnalytics = true;
        CustomDefaultTrackableEventHandler.isNewResult = true;

        var metadata = targetSearchResult.MetaData;
        if (metadata is null || metadata == "\"{}\"")
        {
            Log.Error(NoMetadataLine);
            MessageBox.PumpMessage(NoContentMessage, true);
            Log.Error(NoContentLine);
            return;
        }

        Trackerid = targetSearchResult.UniqueTargetId;
        mTargetMetadata = metadata;
        Log.TraceError(mTargetMetadata);

        if (mTargetMetadata.Length > 0 && mTargetMetadata.StartsWith('{') && mTargetMetadata.EndsWith('}'))
        {
            jsonResponse = null;
            try
            {
                jsonResponse = JsonResponse.CreateFromJSON(mTargetMetadata);
            }
            catch (JsonException ex)
            {
                // The record stays absent and the trigger is not tracked.
                Log.Error("Trigger metadata is not valid JSON: " + ex.Message);
                MessageBox.PumpMessage(UnreadableMessage, true);
                return;
            }
        }
        else
        {
            // Tracking it would show the previous trigger's content over this one.
            Log.Error("Trigger metadata is not a JSON object; the trigger is not tracked.");
            MessageBox.PumpMessage(UnreadableMessage, true);
            return;
        }

        if (lastTarget is not null)
            Log.Info(lastTarget.UniqueTargetId == targetSearchResult.UniqueTargetId ? "Same Targets" : "Disabling the  Clour Reco");

        if (ImageTargetTemplate is not null)
        {
            // The tracking handler gets the record before the tracker can report the trigger found.
            ImageTargetTemplate.GetComponent<CustomDefaultTrackableEventHandler>()?.Track(jsonResponse);
            Finder()?.EnableTracking(targetSearchResult, ImageTargetTemplate.GameObject);
        }

        lastTarget = targetSearchResult;
    }

    public IEnumerator WaitOneFrame()
    {
        yield return null;
    }

    private TargetFinder? Finder() => targetFinder ??= ArSession.Current?.Finder;
}

namespace Pellam.Platform.AR;

/// <summary>How well a trackable is seen, as a 32-bit value the app compares by number.</summary>
public enum TrackingStatus
{
    NoPose = 0,
    Limited = 1,
    Detected = 2,
    Tracked = 3,
    ExtendedTracked = 4,
}

/// <summary>Told every change of a trackable's status, with the status before and after.</summary>
public interface ITrackableEventHandler
{
    void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus);
}

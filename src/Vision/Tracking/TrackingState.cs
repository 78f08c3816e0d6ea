namespace Pellam.Vision.Tracking;

/// <summary>The tracking state of one trigger, numbered as the AR layer reports it.</summary>
public enum TrackingState
{
    /// <summary>No pose.</summary>
    NotTracked = 0,

    /// <summary>The trigger was lost a while ago; the last pose is still reported but should not be trusted.</summary>
    Limited = 1,

    /// <summary>Found in this frame by detection (first sight, or found again after losing it).</summary>
    Detected = 2,

    /// <summary>Followed from the previous frame.</summary>
    Tracked = 3,

    /// <summary>Out of view (or hidden) for a short while; the last pose is held.</summary>
    ExtendedTracked = 4,
}

namespace Pellam.Platform.AR;

/// <summary>
/// Follows one recognised trigger frame by frame. Implementations do the vision work; this
/// layer only asks for the status and the pose of each frame.
/// </summary>
public interface ITrackerBackend
{
    /// <summary>Starts following the trigger of a result; the trigger's image may still be loading.</summary>
    ITargetTrack StartTracking(TargetSearchResult result);
}

/// <summary>The tracking of one trigger.</summary>
public interface ITargetTrack : IDisposable
{
    /// <summary>Processes a frame and answers the status and, when there is one, the pose relative to the camera.</summary>
    (TrackingStatus Status, TargetPose? Pose) Update(CameraFrame frame);

    /// <summary>Height over width of the trigger's image, once known (1 until then).</summary>
    float AspectRatio { get; }
}

using System.Numerics;
using Pellam.Vision.Geometry;

namespace Pellam.Vision.Tracking;

/// <summary>
/// The tracker's answer for one frame. Homography, corners and pose are present in every state
/// but <see cref="TrackingState.NotTracked"/>; in the limited and extended-tracked states they
/// are the last ones measured.
/// </summary>
public sealed record TrackingResult(
    TrackingState State,
    TimeSpan Timestamp,
    Homography? Homography,
    Vector2[]? Corners,
    TargetPose? Pose,
    int Points);

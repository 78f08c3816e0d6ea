using System.Numerics;
using Pellam.Vision.Geometry;

namespace Pellam.Vision.Recognition;

/// <summary>
/// A trigger found in a camera frame. <see cref="Homography"/> maps trigger image pixels to
/// frame pixels; <see cref="Corners"/> are the trigger's corners in the frame (top-left,
/// top-right, bottom-right, bottom-left).
/// </summary>
public sealed record RecognitionMatch(
    string TargetId,
    Homography Homography,
    Vector2[] Corners,
    int Inliers,
    int Matches);

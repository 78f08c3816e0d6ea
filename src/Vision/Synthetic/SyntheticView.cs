using System.Numerics;
using Pellam.Vision.Geometry;
using Pellam.Vision.Imaging;

namespace Pellam.Vision.Synthetic;

/// <summary>A rendered camera frame and the ground truth of where the trigger is in it.</summary>
public sealed record SyntheticView(
    ImageFrame Frame,
    Homography TriggerToFrame,
    Vector2[] Corners,
    TargetPose Pose);

using System.Numerics;
using Pellam.Engine;

namespace Pellam.Platform.AR;

/// <summary>
/// A trackable for a printed trigger. Its object lies on the trigger: local x along the image's
/// width, local z toward the image's top, local y out of the printed face; the object's scale is
/// the trigger's width, so one local unit spans the trigger from side to side.
/// </summary>
public sealed class ImageTargetBehaviour : TrackableBehaviour
{
    public string UniqueTargetId { get; internal set; } = "";

    /// <summary>Width and height of the trigger in scene units.</summary>
    public Vector2 Size { get; internal set; } = Vector2.One;

    internal ITargetTrack? Track { get; set; }

    internal Transform? CameraTransform { get; set; }

    /// <summary>Puts the object on the trigger given its pose relative to the AR camera.</summary>
    internal void ApplyPose(TargetPose pose)
    {
        var t = Transform;
        var cam = CameraTransform;
        var position = cam is null ? pose.Position : cam.TransformPoint(pose.Position);
        var rotation = cam is null ? pose.Rotation : Quaternion.Normalize(cam.Rotation * pose.Rotation);
        t.Position = position;
        t.Rotation = rotation;
        t.LocalScale = new Vector3(Size.X, Size.X, Size.X);
    }
}

using System.Numerics;
using Pellam.Engine;

namespace Pellam.Platform.AR;

/// <summary>
/// A trackable for a printed trigger. Its object lies on the trigger: local x along the image's
/// width, local z toward the image's top, local y out of the printed face. The object's scale is
/// the trigger's longer side, so one local unit spans the trigger along its longer side (its width
/// when it is wider than tall, its height otherwise): content sized against the longer side then
/// covers the share of the print its author measured.
/// </summary>
public sealed class ImageTargetBehaviour : TrackableBehaviour
{
    public string UniqueTargetId { get; internal set; } = "";

    /// <summary>Width and height of the trigger in scene units.</summary>
    public Vector2 Size { get; internal set; } = Vector2.One;

    /// <summary>The trigger's longer side in scene units: the length of one local unit.</summary>
    public float LongerSide => MathF.Max(Size.X, Size.Y);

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
        t.LocalScale = new Vector3(LongerSide, LongerSide, LongerSide);
    }
}

using System.Numerics;
using VisionPose = Pellam.Vision.Geometry.TargetPose;

namespace Pellam.Desktop.CameraSources;

/// <summary>
/// Between the vision library's poses (camera x right, y down, z forward; trigger x right, y down
/// the image, z into the print) and the engine's (camera x right, y up, z forward; trigger x
/// right, z toward the image's top, y out of the printed face). Both use one trigger width as
/// the unit, so no scale is involved.
/// </summary>
public static class PoseConversion
{
    // Engine trigger axes written in vision trigger axes: x → x, y → −z, z → −y.
    private static readonly Matrix4x4 EngineTriggerToVision = new(
        1, 0, 0, 0,
        0, 0, -1, 0,
        0, -1, 0, 0,
        0, 0, 0, 1);

    // Vision camera to engine camera: flip y.
    private static readonly Matrix4x4 VisionCameraToEngine = Matrix4x4.CreateScale(1, -1, 1);

    public static Pellam.Platform.AR.TargetPose ToEngine(VisionPose pose)
    {
        var m = EngineTriggerToVision * pose.TargetToCamera * VisionCameraToEngine;
        Matrix4x4.Decompose(m, out _, out var rotation, out var translation);
        return new Pellam.Platform.AR.TargetPose(translation, Quaternion.Normalize(rotation));
    }

    public static VisionPose ToVision(Pellam.Platform.AR.TargetPose pose)
    {
        var engine = Matrix4x4.CreateFromQuaternion(pose.Rotation) * Matrix4x4.CreateTranslation(pose.Position);
        Matrix4x4.Invert(EngineTriggerToVision, out var visionToEngineTrigger);
        return new VisionPose(visionToEngineTrigger * engine * VisionCameraToEngine);
    }
}

using System.Numerics;

namespace Pellam.Vision.Geometry;

/// <summary>
/// Where a trigger lies relative to the camera. The trigger's own frame has its origin at the
/// image centre, X along the image rows (right), Y down the columns, Z into the print, and is
/// measured in the trigger's physical units (its width is <c>PhysicalWidth</c> of the target).
/// The camera frame is the usual computer-vision one: X right, Y down, Z forward.
/// <see cref="TargetToCamera"/> follows System.Numerics' row-vector convention:
/// <c>Vector3.Transform(pointOnTrigger, TargetToCamera)</c> gives the point in camera coordinates.
/// </summary>
public readonly record struct TargetPose(Matrix4x4 TargetToCamera)
{
    public Vector3 Translation => TargetToCamera.Translation;

    /// <summary>Distance from the camera centre to the trigger's centre.</summary>
    public float Distance => TargetToCamera.Translation.Length();

    public static TargetPose FromRotationTranslation(double[,] r, double[] t)
    {
        // Row-vector convention: the rotation's columns become the matrix rows.
        return new TargetPose(new Matrix4x4(
            (float)r[0, 0], (float)r[1, 0], (float)r[2, 0], 0,
            (float)r[0, 1], (float)r[1, 1], (float)r[2, 1], 0,
            (float)r[0, 2], (float)r[1, 2], (float)r[2, 2], 0,
            (float)t[0], (float)t[1], (float)t[2], 1));
    }
}

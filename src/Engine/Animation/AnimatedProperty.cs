namespace Pellam.Engine;

/// <summary>
/// Property names a clip's curves animate. Transform curves use the transform's members
/// (<c>typeof(Transform)</c>); the active flag uses <c>typeof(GameObject)</c>; any other
/// component's number, whole number or flag is named by its field or property, and a part of a
/// vector or colour by "Member.X" / "Member.R".
/// </summary>
public static class AnimatedProperty
{
    public const string LocalPositionX = "LocalPosition.X";
    public const string LocalPositionY = "LocalPosition.Y";
    public const string LocalPositionZ = "LocalPosition.Z";
    public const string LocalEulerAnglesX = "LocalEulerAngles.X";
    public const string LocalEulerAnglesY = "LocalEulerAngles.Y";
    public const string LocalEulerAnglesZ = "LocalEulerAngles.Z";
    public const string LocalScaleX = "LocalScale.X";
    public const string LocalScaleY = "LocalScale.Y";
    public const string LocalScaleZ = "LocalScale.Z";

    /// <summary>The object's own active flag (on when the curve is at 0.5 or more).</summary>
    public const string Active = "Active";
}

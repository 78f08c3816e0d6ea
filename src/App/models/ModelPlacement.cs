using System.Numerics;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// Where a bundle model stands under the model holder: as its placement template (a child of the
/// holder named after the model plus "Transform") says, or at the holder's origin at scale 1.
/// </summary>
public static class ModelPlacement
{
    public const string TemplateSuffix = "Transform";

    public static void Place(Transform holder, GameObject model)
    {
        var t = model.Transform;
        if (holder.Find(model.Name + TemplateSuffix) is { } template)
        {
            t.LocalScale = template.LocalScale;
            t.LocalRotation = template.LocalRotation;
            t.LocalEulerAngles = template.LocalEulerAngles;
            t.LocalPosition = template.LocalPosition;
            return;
        }
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
        t.LocalEulerAngles = Vector3.Zero;
        t.LocalPosition = Vector3.Zero;
    }
}

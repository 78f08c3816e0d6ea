using System.Numerics;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>Turns a layer about the vertical axis to the angle the trigger's metadata gives.</summary>
public class RotationController : Behaviour
{
    /// <summary>
    /// The layer faces the viewer at 180 degrees, so the metadata's angle is measured from there:
    /// the local rotation becomes a turn of <paramref name="angle"/> − 180 degrees about y.
    /// </summary>
    public void setRotation(Transform transform, float angle)
    {
        Log.Info("angle: " + angle);
        Log.Info("angle_1: " + (angle - 180));
        transform.LocalEulerAngles = new Vector3(0, angle - 180, 0);
    }
}

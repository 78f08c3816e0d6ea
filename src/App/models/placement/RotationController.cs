using Pellam.Engine;

namespace Pellam.App;

/// <summary>Turns a layer to the angle its trigger's metadata gives.</summary>
public class RotationController : Behaviour
{
    /// <summary>A turn of <paramref name="angle"/> − 180 degrees about the up axis; the layer's rest pose is a half turn.</summary>
    public void setRotation(Transform transform, float angle)
    {
        Log.Info("angle: " + angle.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Info("angle_1: " + (angle - 180).ToString(System.Globalization.CultureInfo.InvariantCulture));
        transform.LocalRotation = Rotation.Euler(0, angle - 180, 0);
    }
}

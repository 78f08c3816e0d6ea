using System.Globalization;
using System.Numerics;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>Turns its object with the phone's gyroscope, after the frame's other work.</summary>
public class CustomController : Behaviour
{
    /// <summary>Euler angles <see cref="Reset"/> restores.</summary>
    public Vector3 rotation;

    public GameObject? ARCam;

    /// <summary>1 turns with the device, 0 against it; anything else holds still.</summary>
    public int value;

    protected override void Start() => Input.Current.GyroEnabled = true;

    protected override void LateUpdate()
    {
        var rate = Input.Current.GyroRotationRate;
        var dt = Time.DeltaTime;
        var sign = value switch { 1 => 1f, 0 => -1f, _ => 0f };
        if (sign != 0f) Transform.Rotate(new Vector3(rate.X * dt * 75f * sign, rate.Y * dt * 50f * sign, 0f));
        var euler = Transform.LocalEulerAngles;
        // Every frame: kept at trace level so the console stays readable.
        Log.Trace(string.Create(CultureInfo.InvariantCulture, $"Local Eulers: {euler} | Euler: {euler} | Rotation: {Transform.Rotation}"));
    }

    public void Reset() => Transform.LocalEulerAngles = rotation;
}

using System.Numerics;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>Spins its object about its own z axis at a steady rate.</summary>
public class Rotator : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 5f;

    protected override void Update() =>
        Transform.LocalRotation *= Rotation.AngleAxis(rotationSpeed * Time.DeltaTime, Vector3.UnitZ);
}

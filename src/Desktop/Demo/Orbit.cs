using System.Numerics;
using Pellam.Engine;

namespace Pellam.Desktop.Demo;

/// <summary>Circles its object about its parent's origin in the x–z plane.</summary>
public sealed class Orbit : Behaviour
{
    public float Radius { get; set; } = 1f;

    public float Height { get; set; }

    public float DegreesPerSecond { get; set; } = 60f;

    public float Phase { get; set; }

    protected override void Update()
    {
        var a = (Phase + DegreesPerSecond * Time.Elapsed) * Rotation.Deg2Rad;
        Transform.LocalPosition = new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
    }
}

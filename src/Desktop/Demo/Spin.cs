using System.Numerics;
using Pellam.Engine;

namespace Pellam.Desktop.Demo;

/// <summary>Turns its object at a steady rate (degrees per second about each axis).</summary>
public sealed class Spin : Behaviour
{
    public Vector3 DegreesPerSecond { get; set; } = new(0, 45, 0);

    public bool RelativeToWorld { get; set; }

    protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime, RelativeToWorld);
}

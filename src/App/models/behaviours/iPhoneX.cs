using System.Numerics;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>The handset: a tap starts or stops it turning about its own upright axis.</summary>
public class iPhoneX : Behaviour
{
    public float speed = 50f;
    public bool rotate;

    protected override void OnMouseDown() => rotate = !rotate;

    protected override void Update()
    {
        if (rotate) Transform.Rotate(new Vector3(0, speed * World.Time.DeltaTime, 0));
    }
}

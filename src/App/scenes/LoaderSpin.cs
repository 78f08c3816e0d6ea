using Pellam.Engine;

namespace Pellam.App;

/// <summary>Turns the loading indicator in eight clicks a second, the way a spinner glyph is meant to move.</summary>
public class LoaderSpin : Behaviour
{
    public float stepsPerSecond = 8f;

    private float elapsed;

    protected override void OnEnable() => elapsed = 0f;

    protected override void Update()
    {
        elapsed += Time.DeltaTime;
        var step = (int)(elapsed * stepsPerSecond) % 8;
        Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, -45f * step);
    }
}

using System.Numerics;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// Turns a model with a one-finger drag that started on it; after the release the spin fades
/// out. A touch shorter than a tenth of a second never turns it, so a tap stays a tap.
/// </summary>
public class RotationLerp : Behaviour
{
    /// <summary>How long a touch must last before it turns the model.</summary>
    public const float HoldSeconds = 0.1f;

    /// <summary>How fast <see cref="rotationSpeed"/> falls after a release, per second.</summary>
    public const float SpinDecay = 0.4f;

    public float rotationSpeed = 0.5f;
    public float lerpSpeed = 0.1f;
    public Vector3 speed;
    public bool dragging;
    public bool touchFound;
    public float touchTimer;

    protected override void OnMouseDown() => touchFound = true;

    protected override void OnMouseUp() => touchFound = false;

    protected override void OnDisable()
    {
        // A release while hidden never arrives; the next showing starts still.
        touchFound = false;
        dragging = false;
        touchTimer = 0f;
        speed = Vector3.Zero;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (touchFound)
        {
            touchTimer += dt;
            if (touchTimer >= HoldSeconds) dragging = true;
        }
        else
        {
            touchTimer = 0f;
            dragging = false;
        }

        if (dragging)
        {
            rotationSpeed = 0.5f;
            var input = Input.Current;
            speed = new Vector3(-input.GetAxis("Mouse X"), input.GetAxis("Mouse Y"), 0f);
        }
        else
        {
            speed = Vector3.Lerp(speed, Vector3.Zero, Math.Clamp(dt * lerpSpeed, 0f, 1f));
            rotationSpeed = Math.Clamp(rotationSpeed - SpinDecay * dt, 0f, 2f);
        }

        if (speed.X == 0f && speed.Y == 0f) return;
        var t = Transform;
        // A model's origin is at its foot; it turns about the middle of its grip, where the finger sees its centre.
        var pivot = GetComponent<BoxCollider>()?.Center ?? Vector3.Zero;
        var before = t.TransformPoint(pivot);
        t.LocalRotation *= Rotation.AngleAxis(speed.X * rotationSpeed, Vector3.UnitZ);
        t.LocalRotation *= Rotation.AngleAxis(-(speed.Y * rotationSpeed), -Vector3.UnitX);
        t.Position += before - t.TransformPoint(pivot);
    }
}

using System.Numerics;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// Gestures on one selected object: a resting finger on one half of the screen slides it that
/// way, and a two-finger pinch scales it. The object below this one under the first finger when
/// a second finger comes down becomes the selection (a scene may also set it).
/// </summary>
public class Pinch : Behaviour
{
    public const float Reach = 100f;

    /// <summary>Units per second a resting finger slides the selection.</summary>
    public const float SlideSpeed = 5f;

    /// <summary>The pinched object stays between these multiples of its size when the pinch began.</summary>
    public const float MinGrowth = 0.25f, MaxGrowth = 4f;

    public float perspectiveZoomSpeed = 0.5f;
    public float orthoZoomSpeed = 0.5f;
    public bool touchMove;
    public bool pinchScale;
    public GameObject? selected;

    private Vector3 pinchStartScale;
    private bool pinching;

    protected override void Update()
    {
        var input = Input.Current;
        if (selected is not null && selected.IsDestroyed) selected = null;

        // Only a lone finger slides: a finger held still during a pinch belongs to the pinch.
        if (input.TouchCount == 1 && selected is not null && input.GetTouch(0).Phase == TouchPhase.Stationary)
        {
            var x = input.GetTouch(0).Position.X;
            var middle = Screen.Width * 0.5f;
            if (x != middle)
            {
                var side = x < middle ? -Vector3.UnitX : Vector3.UnitX;
                selected.Transform.Translate(side * SlideSpeed * Time.DeltaTime);
            }
        }

        if (input.TouchCount != 2)
        {
            pinching = false;
            return;
        }
        var a = input.GetTouch(0);
        var b = input.GetTouch(1);
        if (!pinching)
        {
            pinching = true;
            if (ModelUnder(a.Position) is { } hit) selected = hit;
            if (selected is not null) pinchStartScale = selected.Transform.LocalScale;
        }
        if (selected is null) return;

        var before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        var now = Vector2.Distance(a.Position, b.Position);
        var pinch = before - now;
        if (pinch == 0f) return;
        var rate = Camera.Main?.Orthographic == true ? orthoZoomSpeed : perspectiveZoomSpeed;
        // Pixels per frame against the screen's shorter side: the same hand movement scales alike on any screen.
        var shorter = Math.Max(1, Math.Min(Screen.Width, Screen.Height));
        var factor = Math.Max(0.05f, 1f - pinch * rate * 2f / shorter);
        var scale = selected.Transform.LocalScale * factor;
        var start = pinchStartScale.X == 0 ? 1f : pinchStartScale.X;
        var growth = Math.Clamp(scale.X / start, MinGrowth, MaxGrowth);
        selected.Transform.LocalScale = pinchStartScale * growth;
    }

    /// <summary>The model (a direct child of this object) whose part the ray through <paramref name="screen"/> hits, if any.</summary>
    private GameObject? ModelUnder(Vector2 screen)
    {
        var t = PrimaryPointer.Hit(screen, Reach)?.Transform;
        while (t is not null && t.Parent != Transform) t = t.Parent;
        return t?.GameObject;
    }
}

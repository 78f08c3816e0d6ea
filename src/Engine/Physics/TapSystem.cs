using System.Numerics;

namespace Pellam.Engine;

/// <summary>
/// Turns presses of the primary pointer into taps on colliders, before the behaviours' updates:
/// the ray from the main camera through the pointer picks the nearest collider on the camera's
/// layers. A press sends OnMouseDown to the live behaviours of the hit object; the release sends
/// OnMouseUp to the object that was pressed (wherever the pointer is then), followed by
/// OnMouseUpAsButton when the release is over that same collider. The primary pointer is the first
/// touch, or the left mouse button when there are no touches. When <see cref="IsOverUi"/> says a
/// point is over the user interface, that press or release does not reach the 3D world.
/// </summary>
public sealed class TapSystem : EngineSystem
{
    private Collider? pressed;
    private int? finger;

    /// <summary>Asked with the pointer's screen position (pixels, origin bottom-left) before casting.</summary>
    public Func<Vector2, bool>? IsOverUi { get; set; }

    /// <summary>After the user-interface event system, so that the interface is asked first.</summary>
    public override int Order => 100;

    /// <summary>The collider pressed and not yet released, if any.</summary>
    public Collider? Pressed => pressed;

    public override void BeforeUpdate()
    {
        if (!ReadPointer(out var down, out var up, out var position)) return;
        if (down) Press(position);
        if (up) Release(position);
    }

    private bool ReadPointer(out bool down, out bool up, out Vector2 position)
    {
        var input = World.Input;
        down = up = false;
        position = default;
        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            if (finger is { } id)
                foreach (var t in input.Touches)
                    if (t.FingerId == id) { touch = t; break; }
            position = touch.Position;
            down = touch.Phase == TouchPhase.Began && finger is null;
            up = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled && (finger is null || finger == touch.FingerId);
            if (down) finger = touch.FingerId;
            if (up) finger = null;
            return down || up;
        }
        position = input.MousePosition;
        down = input.GetMouseButtonDown(0);
        up = input.GetMouseButtonUp(0);
        return down || up;
    }

    private void Press(Vector2 position)
    {
        pressed = null;
        var hit = Pick(position);
        if (hit is null) return;
        pressed = hit;
        Send(hit, static b => b.OnMouseDown());
    }

    private void Release(Vector2 position)
    {
        var target = pressed;
        pressed = null;
        if (target is null || target.IsDestroyed) return;
        Send(target, static b => b.OnMouseUp());
        if (!target.IsDestroyed && Pick(position) == target) Send(target, static b => b.OnMouseUpAsButton());
    }

    /// <summary>The collider under a screen point for the main camera, or null (also when over the interface).</summary>
    public Collider? Pick(Vector2 position)
    {
        try
        {
            if (IsOverUi?.Invoke(position) == true) return null;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "IsOverUi");
            return null;
        }
        var camera = Camera.GetMain(World);
        if (camera is null || !camera.PixelRect.Contains(position)) return null;
        var ray = camera.ScreenPointToRay(position);
        var mask = camera.CullingMask.Except(LayerMask.IgnoreRaycast);
        return Physics.Raycast(World, ray, out var hit, camera.FarClipPlane, mask) ? hit.Collider : null;
    }

    private static void Send(Collider collider, Action<Behaviour> message)
    {
        foreach (var c in collider.GameObject.Components.ToArray())
        {
            if (c is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                message(b);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, b);
            }
        }
    }
}

using System.Numerics;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>The pointer the gestures follow: the first touch, or the left mouse button when no finger is down.</summary>
internal static class PrimaryPointer
{
    public static bool WentDown(InputState input) =>
        input.TouchCount > 0 ? input.GetTouch(0).Phase == TouchPhase.Began : input.GetMouseButtonDown(0);

    public static bool WentUp(InputState input) =>
        input.TouchCount > 0 ? input.GetTouch(0).Phase is TouchPhase.Ended or TouchPhase.Canceled : input.GetMouseButtonUp(0);

    public static Vector2 Position(InputState input) =>
        input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;

    /// <summary>The collider's object the ray from the main camera through <paramref name="screen"/> hits first, within <paramref name="reach"/>.</summary>
    public static GameObject? Hit(Vector2 screen, float reach)
    {
        var camera = Camera.Main;
        if (camera is null) return null;
        return Physics.Raycast(camera.ScreenPointToRay(screen), out var hit, reach) ? hit.Collider.GameObject : null;
    }
}

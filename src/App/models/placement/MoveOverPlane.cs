using System.Numerics;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// Drags its object across the trigger's plane with a finger that went down on it; the object
/// keeps its height above the page for the whole drag.
/// </summary>
public class MoveOverPlane : Behaviour
{
    /// <summary>How far the pick ray reaches.</summary>
    public const float Reach = 100f;

    public GameObject? _drag;
    public Vector3 screenPosition;
    public Vector3 offset;

    protected override void OnDisable() => _drag = null;

    protected override void Update()
    {
        var input = Input.Current;
        var camera = Camera.Main;
        if (camera is null) return;
        var pointer = PrimaryPointer.Position(input);
        if (_drag is null && PrimaryPointer.WentDown(input) && PrimaryPointer.Hit(pointer, Reach) == GameObject)
        {
            _drag = GameObject;
            screenPosition = camera.WorldToScreenPoint(Transform.Position);
            offset = Transform.Position - PointAt(camera, pointer);
        }
        if (PrimaryPointer.WentUp(input)) _drag = null;
        if (_drag is null) return;

        var target = PointAt(camera, pointer) + offset;
        // Height is kept in the trigger's own frame: the page need not lie level in the world.
        var parent = Transform.Parent;
        var local = parent is null ? target : parent.InverseTransformPoint(target);
        var current = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(local.X, current.Y, local.Z);
    }

    private Vector3 PointAt(Camera camera, Vector2 pointer) =>
        camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, screenPosition.Z));
}

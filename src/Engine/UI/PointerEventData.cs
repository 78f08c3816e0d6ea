using System.Numerics;

namespace Pellam.Engine.UI;

/// <summary>
/// One pointer (a finger, or the mouse for hovering) as the event system tracks it. Positions
/// are screen pixels with the origin at the bottom-left, like the touches they come from.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem, int pointerId) : base(eventSystem)
    {
        PointerId = pointerId;
    }

    /// <summary>The finger id of the touch; <see cref="EventSystem.MousePointerId"/> for mouse hovering.</summary>
    public int PointerId { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the finger went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>True between the drag's begin and end.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>A potential drag target may clear this to start dragging on the first movement (sliders do).</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Still a click if the finger lifts now: it has not moved beyond the drag threshold.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Consecutive clicks on the same object (2 for a double tap).</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Clock time of the last click (unscaled game seconds).</summary>
    public double ClickTime { get; internal set; }

    /// <summary>Wheel movement for scroll events (y positive away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The topmost UI hit under the pointer this frame.</summary>
    public RaycastResult? PointerCurrentRaycast { get; internal set; }

    /// <summary>The hit under the pointer when it went down.</summary>
    public RaycastResult? PointerPressRaycast { get; internal set; }

    /// <summary>The object under the pointer that received the enter event.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (down handler, or click handler when nothing handles down).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object hit at press time, whether or not it handles anything.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The object that receives the drag events of this press.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>True while the finger is down.</summary>
    public bool IsPressed { get; internal set; }

    internal List<GameObject> Hovered { get; } = new();

    internal GameObject? LastClicked { get; set; }

    public override string ToString() =>
        $"pointer {PointerId} at {Position} (press {PressPosition}, delta {Delta}, dragging {Dragging}, over {PointerCurrentRaycast?.GameObject.Name ?? "nothing"})";
}

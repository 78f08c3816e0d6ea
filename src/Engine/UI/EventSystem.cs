using System.Numerics;

namespace Pellam.Engine.UI;

/// <summary>
/// Routes the world's touches to the UI before the behaviours' updates: each finger goes to the
/// topmost raycast target under it (higher canvas order first, then later drawn), and events go
/// to the nearest handler up the parents. A click is a down and an up on the same object without
/// moving beyond <see cref="DragThreshold"/>; a press that moves further becomes a drag
/// (begin, drag, end) for the nearest drag handler. The 3D tap system asks
/// <see cref="IsPointerOverUi(Vector2)"/> or <see cref="PointerDownTakenThisFrame"/> so that the UI comes first.
/// </summary>
public sealed class EventSystem : EngineSystem
{
    /// <summary>Pointer id used for mouse hovering (touches use their finger ids).</summary>
    public const int MousePointerId = -1;

    /// <summary>Runs early in BeforeUpdate, so that tap systems with a higher order see this frame's answer.</summary>
    public const int SystemOrder = -1000;

    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly HashSet<int> fingersOnUi = new();
    private readonly List<int> liftedFromUi = new();
    private readonly List<RaycastResult> hits = new();
    private PointerEventData? mouse;
    private BaseEventData? selectData;
    private GameObject? selected;
    private bool selecting;

    public override int Order => SystemOrder;

    /// <summary>Pixels a finger may move before a press becomes a drag (and stops being a click).</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds between taps that still count as one multi-tap (double tap).</summary>
    public float MultiTapTime { get; set; } = 0.3f;

    /// <summary>When set (by a desktop host), the mouse position drives pointer enter and exit (highlighted buttons).</summary>
    public bool HoverFromMouse { get; set; }

    /// <summary>The selectable object that has the selection (a focused input field, say).</summary>
    public GameObject? CurrentSelectedGameObject => selected is { IsDestroyed: false } ? selected : null;

    /// <summary>True when a finger went down on a UI raycast target this frame: the 3D world should ignore it.</summary>
    public bool PointerDownTakenThisFrame { get; private set; }

    /// <summary>The UI of the system's world.</summary>
    public UiContext Ui => UiContext.For(World);

    /// <summary>The world's event system, if one was added.</summary>
    public static EventSystem? Of(World world) => world.GetSystem<EventSystem>();

    /// <summary>The world's event system, added when missing.</summary>
    public static EventSystem Ensure(World world) => Of(world) ?? world.AddSystem(new EventSystem());

    /// <summary>True when a UI raycast target lies under the screen point (origin bottom-left).</summary>
    public bool IsPointerOverUi(Vector2 screenPoint)
    {
        Ui.RaycastAll(screenPoint, hits);
        var any = hits.Count > 0;
        hits.Clear();
        return any;
    }

    /// <summary>True when the finger went down on the UI (held, or lifted this frame) or is over a UI raycast target now.</summary>
    public bool IsPointerOverUi(int fingerId)
    {
        if (fingersOnUi.Contains(fingerId)) return true;
        if (fingerId == MousePointerId) return IsPointerOverUi(World.Input.MousePosition);
        foreach (var t in World.Input.Touches)
            if (t.FingerId == fingerId) return IsPointerOverUi(t.Position);
        return false;
    }

    /// <summary>The raycast targets under a screen point, topmost first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<RaycastResult>();
        Ui.RaycastAll(screenPoint, list);
        return list;
    }

    /// <summary>The state of a finger the system is tracking (null when it is not down).</summary>
    public PointerEventData? GetPointer(int fingerId) => pointers.TryGetValue(fingerId, out var p) && p.IsPressed ? p : null;

    /// <summary>Gives the selection to <paramref name="go"/> (null clears it): deselect to the old, select to the new.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (selecting) return; // a handler reacting to a selection change does not start another
        var current = CurrentSelectedGameObject;
        if (current == go) return;
        selecting = true;
        try
        {
            var data = SelectData();
            selected = null;
            if (current is not null) ExecuteEvents.Execute<IDeselectHandler>(current, h => h.OnDeselect(data));
            selected = go;
            if (go is not null) ExecuteEvents.Execute<ISelectHandler>(go, h => h.OnSelect(data));
        }
        finally
        {
            selecting = false;
        }
    }

    public override void BeforeUpdate()
    {
        PointerDownTakenThisFrame = false;
        // A finger lifted last frame stopped belonging to the UI; during its last frame it still did.
        foreach (var id in liftedFromUi) fingersOnUi.Remove(id);
        liftedFromUi.Clear();
        var input = World.Input;
        foreach (var touch in input.Touches) ProcessTouch(touch);
        if (HoverFromMouse) ProcessHover(input.MousePosition);
        if (input.ScrollDelta != 0f) ProcessScroll(input.MousePosition, input.ScrollDelta);
        var sel = CurrentSelectedGameObject;
        if (sel is not null)
        {
            var data = SelectData();
            ExecuteEvents.Execute<IUpdateSelectedHandler>(sel, h => h.OnUpdateSelected(data));
        }
    }

    private BaseEventData SelectData()
    {
        selectData ??= new BaseEventData(this);
        selectData.Reset();
        return selectData;
    }

    private RaycastResult? Top(Vector2 screenPoint)
    {
        Ui.RaycastAll(screenPoint, hits);
        RaycastResult? top = hits.Count > 0 ? hits[0] : null;
        hits.Clear();
        return top;
    }

    private void ProcessTouch(Touch touch)
    {
        if (!pointers.TryGetValue(touch.FingerId, out var data))
        {
            data = new PointerEventData(this, touch.FingerId) { Position = touch.Position };
            pointers[touch.FingerId] = data;
        }
        if (touch.Phase == TouchPhase.Began && data.IsPressed)
        {
            // The host never reported this finger's end: close the old press first.
            Release(data, cancelled: true);
        }
        // A finger that went down before the system existed (or outside it) is not ours to route.
        if (touch.Phase != TouchPhase.Began && !data.IsPressed) return;
        data.Reset();
        data.Delta = touch.Position - data.Position;
        data.Position = touch.Position;
        data.ScrollDelta = Vector2.Zero;
        var hit = Top(touch.Position);
        data.PointerCurrentRaycast = hit;
        var over = hit?.GameObject;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                Press(data, hit);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                HandleEnterExit(data, over);
                ProcessMove(data);
                break;
            default:
                ProcessMove(data);
                Release(data, touch.Phase == TouchPhase.Canceled);
                break;
        }
    }

    private void Press(PointerEventData data, RaycastResult? hit)
    {
        var over = hit?.GameObject;
        data.Delta = Vector2.Zero;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.IsPressed = true;
        if (over is not null)
        {
            fingersOnUi.Add(data.PointerId);
            PointerDownTakenThisFrame = true;
        }
        HandleEnterExit(data, over);

        // The selection follows the press: the selectable under the finger, or nothing.
        var selectable = over?.GetComponentInParent<Selectable>();
        SetSelectedGameObject(selectable is not null && selectable.IsActiveAndEnabled && selectable.IsInteractable() ? selectable.GameObject : null);

        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(data))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        data.PointerPress = pressed;
        data.RawPointerPress = over;

        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.PointerDrag, h => h.OnInitializePotentialDrag(data));
    }

    private void ProcessMove(PointerEventData data)
    {
        var moved = Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold;
        if (moved) data.EligibleForClick = false;
        var drag = data.PointerDrag;
        if (drag is null || drag.IsDestroyed) return;
        if (!data.Dragging && (moved || !data.UseDragThreshold && data.Delta != Vector2.Zero))
        {
            ExecuteEvents.Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(data));
            data.Dragging = true;
            data.EligibleForClick = false;
            if (data.PointerPress is not null && data.PointerPress != drag)
            {
                // The drag belongs to a parent (a list under a button): the button lets go.
                var press = data.PointerPress;
                ExecuteEvents.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }
        if (data.Dragging && data.Delta != Vector2.Zero) ExecuteEvents.Execute<IDragHandler>(drag, h => h.OnDrag(data));
    }

    private void Release(PointerEventData data, bool cancelled)
    {
        var over = data.PointerCurrentRaycast?.GameObject;
        var press = data.PointerPress;
        data.IsPressed = false;
        if (press is not null) ExecuteEvents.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
        if (!cancelled && press is not null && data.EligibleForClick && press == ExecuteEvents.GetEventHandler<IPointerClickHandler>(over))
        {
            var now = World.Time.UnscaledTime;
            data.ClickCount = press == data.LastClicked && now - data.ClickTime <= MultiTapTime ? data.ClickCount + 1 : 1;
            data.ClickTime = now;
            data.LastClicked = press;
            ExecuteEvents.Execute<IPointerClickHandler>(press, h => h.OnPointerClick(data));
        }
        if (data.Dragging && data.PointerDrag is not null) ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        data.Dragging = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        // A lifted finger is over nothing.
        HandleEnterExit(data, null);
        if (fingersOnUi.Contains(data.PointerId)) liftedFromUi.Add(data.PointerId);
    }

    private void ProcessHover(Vector2 position)
    {
        mouse ??= new PointerEventData(this, MousePointerId);
        mouse.Reset();
        mouse.Delta = position - mouse.Position;
        mouse.Position = position;
        var hit = Top(position);
        mouse.PointerCurrentRaycast = hit;
        HandleEnterExit(mouse, hit?.GameObject);
    }

    private void ProcessScroll(Vector2 position, float delta)
    {
        var data = new PointerEventData(this, MousePointerId)
        {
            Position = position,
            ScrollDelta = new Vector2(0, delta),
        };
        var hit = Top(position);
        data.PointerCurrentRaycast = hit;
        ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit?.GameObject, h => h.OnScroll(data));
    }

    /// <summary>Exit to the objects the pointer left, enter to those it came over (below the deepest shared parent).</summary>
    private static void HandleEnterExit(PointerEventData data, GameObject? target)
    {
        if (target is not null && (target.IsDestroyed || !target.ActiveInHierarchy)) target = null;
        if (data.PointerEnter == target) return;
        var common = CommonRoot(data.PointerEnter, target);
        var hovered = data.Hovered;
        var kept = new List<GameObject>();
        // Deepest first, as they were entered from the target upwards.
        foreach (var go in hovered.ToArray())
        {
            if (common is not null && common.Transform.IsChildOf(go.Transform)) kept.Add(go);
            else ExecuteEvents.Execute<IPointerExitHandler>(go, h => h.OnPointerExit(data));
        }
        hovered.Clear();
        data.PointerEnter = target;
        for (var t = target?.Transform; t is not null && t.GameObject != common; t = t.Parent)
        {
            var go = t.GameObject;
            ExecuteEvents.Execute<IPointerEnterHandler>(go, h => h.OnPointerEnter(data));
            hovered.Add(go);
        }
        hovered.AddRange(kept);
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null || a.IsDestroyed) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.GameObject;
        return null;
    }
}

using System.Numerics;

namespace Pellam.Engine.UI;

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> when dragged, keeps
/// moving after release with <see cref="Inertia"/>, and (when clamped) never leaves a gap at the
/// viewport's edges. Positions are also readable and settable as fractions
/// (<see cref="NormalizedPosition"/>: 0 left/bottom, 1 right/top). Zoom scales the content,
/// by code or by a two-finger pinch over the viewport.
/// </summary>
public sealed class ScrollRect : UiBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? content;
    private RectTransform? viewport;
    private float minZoom = 1f;
    private float maxZoom = 4f;
    [NonCloned] private Vector2 dragStartPointer;
    [NonCloned] private Vector2 dragStartContent;
    [NonCloned] private bool rebaseDrag;
    [NonCloned] private Vector2 previousContentMin;
    [NonCloned] private bool hasPrevious;
    [NonCloned] private float pinchDistance;
    [NonCloned] private bool pinching;

    public RectTransform? Content
    {
        get => content;
        set
        {
            content = value;
            hasPrevious = false;
        }
    }

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport
    {
        get => viewport;
        set => viewport = value;
    }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>After a drag the content keeps its speed and slows down by <see cref="DecelerationRate"/>.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>Speed of the content in viewport units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging { get; private set; }

    /// <summary>Zooms the content with two fingers over the viewport.</summary>
    public bool PinchZoom { get; set; }

    public float MinZoom
    {
        get => minZoom;
        set => minZoom = Math.Max(1e-3f, value);
    }

    public float MaxZoom
    {
        get => maxZoom;
        set => maxZoom = Math.Max(1e-3f, value);
    }

    /// <summary>Raised with the normalized position whenever the content moves.</summary>
    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    public RectTransform ViewRect => viewport is { IsDestroyed: false } ? viewport : RectTransform;

    private bool Clamps => MovementType != ScrollMovementType.Unrestricted;

    /// <summary>The content's scale: 1 is its own size.</summary>
    public float Zoom
    {
        get => content?.Transform.LocalScale.X ?? 1f;
        set => ZoomAt(value, ViewRect.LocalToScreenPoint(ViewRect.Rect.Center));
    }

    /// <summary>Scales the content to <paramref name="zoom"/> keeping the point under <paramref name="screenPoint"/> in place.</summary>
    public void ZoomAt(float zoom, Vector2 screenPoint)
    {
        if (content is null || content.IsDestroyed) return;
        zoom = Math.Clamp(zoom, Math.Min(minZoom, maxZoom), Math.Max(minZoom, maxZoom));
        if (!content.ScreenPointToLocal(screenPoint, out var held)) return;
        var t = content.Transform;
        t.LocalScale = new Vector3(zoom, zoom, t.LocalScale.Z);
        var landed = content.LocalToScreenPoint(held);
        var view = ViewRect;
        if (!view.ScreenPointToLocal(screenPoint, out var want) || !view.ScreenPointToLocal(landed, out var got)) return;
        MoveContent(want - got, true);
        if (Clamps) MoveContent(CalculateOffset(), false);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>0 shows the content's bottom edge, 1 its top edge.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>The content's bounds in the viewport's space.</summary>
    public Rect ContentBounds
    {
        get
        {
            if (content is null || content.IsDestroyed) return default;
            var view = ViewRect;
            if (!Matrix3x2.Invert(view.LocalToCanvasMatrix, out var canvasToView)) return default;
            return RectTransform.Bounds(content.Rect, content.LocalToCanvasMatrix * canvasToView);
        }
    }

    private float GetNormalized(int axis)
    {
        var b = ContentBounds;
        var v = ViewRect.Rect;
        var (bMin, bSize, vMin, vSize) = axis == 0 ? (b.X, b.Width, v.X, v.Width) : (b.Y, b.Height, v.Y, v.Height);
        if (bSize <= vSize + 1e-3f) return vMin > bMin + 1e-3f ? 1f : 0f;
        return (vMin - bMin) / (bSize - vSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (content is null || content.IsDestroyed) return;
        var b = ContentBounds;
        var v = ViewRect.Rect;
        var (bMin, bSize, vMin, vSize) = axis == 0 ? (b.X, b.Width, v.X, v.Width) : (b.Y, b.Height, v.Y, v.Height);
        var delta = vMin - value * (bSize - vSize) - bMin;
        MoveContent(axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta), false);
        if (Clamps) MoveContent(CalculateOffset(), false);
    }

    /// <summary>How far the content must move (viewport space) to close any gap at the edges.</summary>
    private Vector2 CalculateOffset()
    {
        if (content is null || content.IsDestroyed) return Vector2.Zero;
        var b = ContentBounds;
        var v = ViewRect.Rect;
        var p = content.Pivot;
        var off = Vector2.Zero;
        if (Horizontal) off.X = AxisOffset(b.X, b.Width, v.X, v.Width, p.X);
        if (Vertical) off.Y = AxisOffset(b.Y, b.Height, v.Y, v.Height, p.Y);
        return off;
    }

    private static float AxisOffset(float bMin, float bSize, float vMin, float vSize, float pivot)
    {
        // Content smaller than the view sits where its pivot puts it (a list with its pivot at the top stays at the top).
        var d = Math.Max(0f, vSize - bSize);
        var min = bMin - d * pivot;
        var max = bMin + bSize + d * (1f - pivot);
        if (min > vMin + 1e-4f) return vMin - min;
        if (max < vMin + vSize - 1e-4f) return vMin + vSize - max;
        return 0f;
    }

    /// <summary>Moves the content by a vector in viewport space (only along the scrolling axes unless <paramref name="anyAxis"/>).</summary>
    private void MoveContent(Vector2 viewDelta, bool anyAxis)
    {
        if (content is null || content.IsDestroyed) return;
        if (!anyAxis)
        {
            if (!Horizontal) viewDelta.X = 0;
            if (!Vertical) viewDelta.Y = 0;
        }
        if (viewDelta == Vector2.Zero) return;
        content.AnchoredPosition += ViewToContentParent(viewDelta);
    }

    private Vector2 ViewToContentParent(Vector2 viewVector)
    {
        var parent = content!.ParentRect;
        var view = ViewRect;
        if (parent == view) return viewVector;
        var parentToCanvas = parent?.LocalToCanvasMatrix ?? Matrix3x2.Identity;
        if (!Matrix3x2.Invert(parentToCanvas, out var canvasToParent)) return viewVector;
        return Vector2.TransformNormal(viewVector, view.LocalToCanvasMatrix * canvasToParent);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content is null) return;
        if (!ViewRect.ScreenPointToLocal(eventData.Position, out dragStartPointer)) return;
        dragStartContent = content.AnchoredPosition;
        rebaseDrag = false;
        IsDragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging || !IsActiveAndEnabled || content is null || content.IsDestroyed) return;
        if (!ViewRect.ScreenPointToLocal(eventData.Position, out var now)) return;
        if (pinching || rebaseDrag)
        {
            // After a pinch the remaining finger carries on from where things are now.
            dragStartPointer = now;
            dragStartContent = content.AnchoredPosition;
            rebaseDrag = pinching;
            return;
        }
        var delta = now - dragStartPointer;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        content.AnchoredPosition = dragStartContent + ViewToContentParent(delta);
        if (Clamps) MoveContent(CalculateOffset(), false);
    }

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content is null) return;
        var d = eventData.ScrollDelta;
        // Wheel forward shows what lies above: the content moves down.
        var move = Vertical ? new Vector2(d.X, -d.Y) : new Vector2(Math.Abs(d.Y) > Math.Abs(d.X) ? d.Y : d.X, 0);
        MoveContent(move * ScrollSensitivity, false);
        if (Clamps) MoveContent(CalculateOffset(), false);
        eventData.Use();
    }

    protected internal override void OnEnable() => hasPrevious = false;

    protected internal override void OnDisable()
    {
        IsDragging = false;
        pinching = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void Update()
    {
        if (!PinchZoom || content is null || content.IsDestroyed) return;
        var view = ViewRect;
        Vector2 a = default, b = default;
        var n = 0;
        foreach (var touch in World.Input.Touches)
        {
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled || !view.ContainsScreenPoint(touch.Position)) continue;
            if (n == 0) a = touch.Position;
            else b = touch.Position;
            if (++n == 2) break;
        }
        if (n < 2)
        {
            if (pinching) rebaseDrag = true;
            pinching = false;
            return;
        }
        var distance = Vector2.Distance(a, b);
        if (pinching && pinchDistance > 1e-3f) ZoomAt(Zoom * distance / pinchDistance, (a + b) / 2f);
        pinchDistance = distance;
        pinching = true;
        Velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (content is null || content.IsDestroyed) return;
        var dt = World.Time.UnscaledDeltaTime;
        if (!IsDragging && Velocity != Vector2.Zero && dt > 0)
        {
            var v = Velocity;
            if (Inertia)
            {
                var keep = MathF.Pow(DecelerationRate, dt);
                v *= keep;
                if (MathF.Abs(v.X) < 1f) v.X = 0;
                if (MathF.Abs(v.Y) < 1f) v.Y = 0;
                MoveContent(v * dt, false);
            }
            else
            {
                v = Vector2.Zero;
            }
            if (Clamps)
            {
                var off = CalculateOffset();
                if (off.X != 0) v.X = 0;
                if (off.Y != 0) v.Y = 0;
                MoveContent(off, false);
            }
            Velocity = v;
        }
        else if (!IsDragging && Clamps)
        {
            // Content or viewport changed size: close any gap that opened.
            MoveContent(CalculateOffset(), false);
        }
        var min = ContentBounds.Min;
        if (IsDragging && Inertia && dt > 0 && hasPrevious)
        {
            var fresh = (min - previousContentMin) / dt;
            Velocity = Vector2.Lerp(Velocity, fresh, Math.Min(1f, dt * 10f));
        }
        if (hasPrevious && Vector2.DistanceSquared(min, previousContentMin) > 1e-8f) OnValueChanged.Invoke(NormalizedPosition);
        previousContentMin = min;
        hasPrevious = true;
    }
}

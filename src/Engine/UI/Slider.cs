using System.Numerics;

namespace Pellam.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by dragging. A press
/// jumps the value to the finger (grabbing the handle keeps its offset), a drag follows it.
/// The fill is stretched (or, when it is a filled image, filled) up to the value and the handle
/// moves to it.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;
    private SliderDirection direction;
    private RectTransform? fillRect;
    private RectTransform? handleRect;
    [NonCloned] private Vector2 grabOffset;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public SliderDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>Stretched from the start to the value (or filled, when it carries a filled image).</summary>
    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Moved to the value; its parent's rectangle is the track the finger maps onto.</summary>
    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, true);
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, true);
        }
    }

    /// <summary>The value, clamped to the range (and rounded with whole numbers); setting it notifies when it changes.</summary>
    public float Value
    {
        get => Clamp(value);
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => Math.Abs(maxValue - minValue) < 1e-9f ? 0f : Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = float.Lerp(minValue, maxValue, Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, false);

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private float Clamp(float v)
    {
        var lo = Math.Min(minValue, maxValue);
        var hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        var next = Clamp(input);
        var changed = next != value;
        value = next;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(next);
    }

    protected internal override void OnEnable() => UpdateVisuals();

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        var n = NormalizedValue;
        var along = Reversed ? 1f - n : n;
        if (fillRect is not null && !fillRect.IsDestroyed)
        {
            var img = fillRect.GetComponent<Image>();
            if (img is not null && img.Type == ImageType.Filled)
            {
                img.FillAmount = n;
                fillRect.AnchorMin = Vector2.Zero;
                fillRect.AnchorMax = Vector2.One;
            }
            else
            {
                var min = Vector2.Zero;
                var max = Vector2.One;
                if (Reversed) SetAxis(ref min, along);
                else SetAxis(ref max, along);
                fillRect.AnchorMin = min;
                fillRect.AnchorMax = max;
            }
        }
        if (handleRect is not null && !handleRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            SetAxis(ref min, along);
            SetAxis(ref max, along);
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    private void SetAxis(ref Vector2 v, float x)
    {
        if (Axis == 0) v.X = x;
        else v.Y = x;
    }

    /// <summary>The rectangle a finger position maps onto: the handle's track, else the fill's, else the slider's.</summary>
    private RectTransform Track => handleRect?.ParentRect ?? fillRect?.ParentRect ?? RectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        grabOffset = Vector2.Zero;
        // Grabbing the handle keeps the value where it is; elsewhere the value jumps to the finger.
        if (handleRect is not null && handleRect.ContainsScreenPoint(eventData.Position)
            && handleRect.ScreenPointToLocal(eventData.Position, out var onHandle))
        {
            var centre = handleRect.Rect.Center;
            grabOffset = onHandle - centre;
        }
        else
        {
            SetFromPointer(eventData.Position);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        SetFromPointer(eventData.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var track = Track;
        if (!track.ScreenPointToLocal(screen, out var local)) return;
        var r = track.Rect;
        var size = Axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        // The handle's offset is in its own space; its scale relative to the track is one in practice.
        var p = (Axis == 0 ? local.X - grabOffset.X - r.X : local.Y - grabOffset.Y - r.Y) / size;
        p = Math.Clamp(p, 0f, 1f);
        NormalizedValue = Reversed ? 1f - p : p;
    }
}

namespace Pellam.Engine.UI;

/// <summary>
/// Base of the controls a user works: an interactable flag, a target graphic tinted by the
/// control's state (normal, highlighted while a pointer is over it, pressed while a finger holds
/// it, selected, disabled), and selection by the event system.
/// </summary>
public abstract class Selectable : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private Graphic? targetGraphic;
    private bool interactable = true;
    [NonCloned] private readonly HashSet<int> pointersInside = new();
    [NonCloned] private readonly HashSet<int> pointersDown = new();
    [NonCloned] private bool hasSelection;

    /// <summary>False makes the control inert (no events, disabled tint).</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value && hasSelection && EventSystem.Of(World) is { } es && es.CurrentSelectedGameObject == GameObject) es.SetSelectedGameObject(null);
        }
    }

    /// <summary>The graphic tinted by the state; the object's own graphic when none is set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (targetGraphic == value) return;
            if (targetGraphic?.TintSource == this) targetGraphic.SetTintSource(null);
            targetGraphic = value;
            targetGraphic?.SetTintSource(this);
        }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Interactable here and allowed by every canvas group above.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(GameObject);

    public bool IsPointerInside => pointersInside.Count > 0;

    public bool IsPressed => pointersDown.Count > 0;

    public bool IsSelected => hasSelection;

    public SelectionState CurrentState
    {
        get
        {
            if (!IsActiveAndEnabled) return SelectionState.Normal;
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPressed && IsPointerInside) return SelectionState.Pressed;
            if (IsPointerInside) return SelectionState.Highlighted;
            return hasSelection ? SelectionState.Selected : SelectionState.Normal;
        }
    }

    /// <summary>The tint the target graphic shows now.</summary>
    public Color CurrentTint => Transition == SelectableTransition.ColorTint ? Colors.For(CurrentState) : Color.White;

    protected internal override void Awake()
    {
        if (targetGraphic is null) TargetGraphic = GetComponent<Graphic>();
        else targetGraphic.SetTintSource(this); // copies of a template come here with the field already set
    }

    protected internal override void OnDisable()
    {
        pointersInside.Clear();
        pointersDown.Clear();
        if (hasSelection && EventSystem.Of(World) is { } es && es.CurrentSelectedGameObject == GameObject) es.SetSelectedGameObject(null);
        hasSelection = false;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => pointersInside.Add(eventData.PointerId);

    public virtual void OnPointerExit(PointerEventData eventData) => pointersInside.Remove(eventData.PointerId);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) pointersDown.Add(eventData.PointerId);
    }

    public virtual void OnPointerUp(PointerEventData eventData) => pointersDown.Remove(eventData.PointerId);

    public virtual void OnSelect(BaseEventData eventData) => hasSelection = true;

    public virtual void OnDeselect(BaseEventData eventData) => hasSelection = false;
}

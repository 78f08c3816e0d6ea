namespace Pellam.Engine.UI;

/// <summary>A push button: <see cref="OnClick"/> runs when a finger goes down and up on it without dragging.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

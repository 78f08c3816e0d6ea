namespace Pellam.Engine.UI;

/// <summary>The invisible sheet behind an open drop-down list: a tap anywhere else closes the list.</summary>
internal sealed class DropdownBlocker : UiBehaviour, IPointerClickHandler
{
    public Dropdown? Owner;

    public void OnPointerClick(PointerEventData eventData) => Owner?.Hide();
}

namespace Pellam.Engine.UI;

/// <summary>Told when a finger goes down and up on the object without dragging.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

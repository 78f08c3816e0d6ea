namespace Pellam.Engine.UI;

/// <summary>Told when the dragging finger lifts.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

namespace Pellam.Engine.UI;

/// <summary>Told at press time when the object may become the drag target; may switch off the drag threshold.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

namespace Pellam.Engine.UI;

/// <summary>Told on each move of a drag.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

namespace Pellam.Engine.UI;

/// <summary>Told when a finger goes down on the object (the nearest handler up the parents).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

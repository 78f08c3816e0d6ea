namespace Pellam.Engine.UI;

/// <summary>Told when a pointer leaves the object and its children.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

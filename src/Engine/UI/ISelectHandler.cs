namespace Pellam.Engine.UI;

/// <summary>Told when the object becomes the event system's selection.</summary>
public interface ISelectHandler
{
    void OnSelect(BaseEventData eventData);
}

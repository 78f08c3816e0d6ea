namespace Pellam.Engine.UI;

/// <summary>Told once a frame while the object is the selection (keyboard input goes here).</summary>
public interface IUpdateSelectedHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}

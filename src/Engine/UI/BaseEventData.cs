namespace Pellam.Engine.UI;

/// <summary>What every UI event carries: the event system that sent it and a "used" flag.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem EventSystem { get; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    /// <summary>The currently selected object (the focused input field, say).</summary>
    public GameObject? SelectedObject => EventSystem.CurrentSelectedGameObject;
}

namespace Pellam.Engine.UI;

/// <summary>Base of the UI components: a behaviour that lives on an object with a <see cref="UI.RectTransform"/>.</summary>
public abstract class UiBehaviour : Behaviour
{
    [NonCloned] private RectTransform? rectTransform;

    /// <summary>The object's rect transform, added on first use when the object has none.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (rectTransform is null || rectTransform.IsDestroyed) rectTransform = UI.RectTransform.Ensure(GameObject);
            return rectTransform;
        }
    }
}

using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// On a scroll view's content: the mouse wheel zooms the picture about the pointer (forward
/// zooms in) instead of scrolling it, as a pinch does on a phone.
/// </summary>
public class PictureWheelZoom : Behaviour, IScrollHandler
{
    public ScrollRect? scroll;

    /// <summary>Zoom change per wheel notch, as a fraction of the current zoom.</summary>
    public float stepPerNotch = 0.15f;

    public void OnScroll(PointerEventData eventData)
    {
        if (scroll is null || !scroll.IsActiveAndEnabled) return;
        var notches = eventData.ScrollDelta.Y != 0 ? eventData.ScrollDelta.Y : eventData.ScrollDelta.X;
        if (notches == 0) return;
        var factor = MathF.Pow(1f + stepPerNotch, notches);
        scroll.ZoomAt(scroll.Zoom * factor, eventData.Position);
        eventData.Use();
    }
}

using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// Binds the full-screen seek bar to the panel: a press or drag on the bar seeks (after the
/// slider has taken the finger's value), letting go ends the hold. Value changes made by the
/// panel itself never reach here, so following the clip never seeks.
/// </summary>
public class SeekBarDrag : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public FullscreenVideoController? panel;

    public void OnPointerDown(PointerEventData eventData) => panel?.SetFrameBySlider();

    public void OnDrag(PointerEventData eventData) => panel?.SetFrameBySlider();

    public void OnPointerUp(PointerEventData eventData) => panel?.StopTouchingSeekBarHandle();
}

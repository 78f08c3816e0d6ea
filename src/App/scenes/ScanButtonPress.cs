using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>Scene glue: pressing the scan button starts a scan; releasing it stops the restarts.</summary>
public class ScanButtonPress : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public SimpleCloudHandler? handler;

    public void OnPointerDown(PointerEventData eventData)
    {
        var button = GetComponent<Button>();
        if (handler is null || (button is not null && !button.IsInteractable())) return;
        handler.EnableTracking();
    }

    public void OnPointerUp(PointerEventData eventData) => handler?.OnPointerUp();
}

using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>The on-trigger controls of a video layer, which a tap on its surface shows and hides.</summary>
internal static class TriggerControls
{
    /// <summary>
    /// Hides shown controls; shows them only for a loaded video that is on the trigger (its 2D
    /// panel hidden). Returns whether they are shown now.
    /// </summary>
    public static bool Toggle(bool shown, bool loaded, RawImage? panel, GameObject? playPause, GameObject? playPauseObserver,
        GameObject? muteUnmute, GameObject? expand, bool observer)
    {
        bool show;
        if (shown) show = false;
        else if (!loaded || (panel is not null && panel.GameObject.ActiveSelf)) return shown;
        else show = true;
        playPause?.SetActive(show);
        muteUnmute?.SetActive(show);
        expand?.SetActive(show);
        if (observer)
        {
            playPause?.SetActive(false);
            playPauseObserver?.SetActive(show);
        }
        return show;
    }
}

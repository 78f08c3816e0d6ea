using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.YouTube;

namespace Pellam.App;

/// <summary>The YouTube player's seek bar: a press or a drag on it seeks to the place under the finger.</summary>
public class VideoProgressBar : Behaviour, IPointerDownHandler, IDragHandler
{
    public YoutubePlayer? player;

    public void OnPointerDown(PointerEventData eventData) => player?.Seek(eventData);

    public void OnDrag(PointerEventData eventData) => player?.Seek(eventData);
}

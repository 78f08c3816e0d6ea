using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.Video;

namespace Pellam;

/// <summary>The YouTube video layer over the trigger.</summary>
public class YoutubeVideoController : Behaviour
{
    /// <summary>The YouTube video's player, through which the full-screen panel drives it.</summary>
    public IVideoPlayer? attachedPlayer;

    /// <summary>The 2D picture of the YouTube layer.</summary>
    public RawImage? video;

    /// <summary>The picture of the full-screen panel.</summary>
    public RawImage? FullScreenVideo;

    public bool VideoLoaded;

    public GameObject? WebsiteButton;

    public bool isWebsite;
}

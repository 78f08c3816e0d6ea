using Pellam.Engine;

namespace Pellam;

/// <summary>The trigger video layer.</summary>
public class VideoController : Behaviour
{
    /// <summary>The 2D picture the clip moves to when the trigger leaves the view.</summary>
    public GameObject? video;

    public bool isMovieListing;

    public bool isAttachedVideo;

    public bool isWebsite;

    public bool isBusinessListing;

    public GameObject? WebsiteButton;

    public GameObject? PlayPause;

    public GameObject? MuteUnmute;

    public GameObject? Expand;
}

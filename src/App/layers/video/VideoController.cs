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

    /// <summary>The business card panel that goes with a card's clip, and its observer-interactive twin.</summary>
    public GameObject? BusinessListing;

    public GameObject? BusinessListingObserver;

    /// <summary>A clip is prepared and showing.</summary>
    public bool VideoLoaded;

    public GameObject? WebsiteButton;

    public GameObject? PlayPause;

    public GameObject? MuteUnmute;

    public GameObject? Expand;

    public void EnableBusinessListing()
    {
        BusinessListing?.SetActive(true);
        if (Pellam.App.ApplicationManager.Instance?.TrackablesEventController?.IsObserverInteractive == true)
        {
            BusinessListing?.SetActive(false);
            BusinessListingObserver?.SetActive(true);
        }
    }

    public void DisableBusinessListing()
    {
        BusinessListing?.SetActive(false);
        BusinessListingObserver?.SetActive(false);
    }
}

using Pellam.App;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.Video;

namespace Pellam;

/// <summary>
/// The YouTube video layer. It loads nothing itself: it carries the scene references through
/// which the full-screen panel reaches the YouTube video's player and pictures, and the
/// on-trigger control toggle of a video layer.
/// </summary>
public class YoutubeVideoController : Behaviour
{
    private const string NoClipLine = "Video URL Is Empty";

    public string? ClipURL;

    /// <summary>The YouTube video's player, through which the full-screen panel drives it.</summary>
    public IVideoPlayer? attachedPlayer;

    public GameObject? Loader;

    public GameObject? PlayPause;

    public GameObject? PlayPauseObserver;

    public GameObject? MuteUnmute;

    public GameObject? Expand;

    /// <summary>The 2D picture of the YouTube layer.</summary>
    public RawImage? video;

    /// <summary>The picture of the full-screen panel.</summary>
    public RawImage? FullScreenVideo;

    public bool isAttachedVideo;

    public bool VideoLoaded;

    public bool ShowControls;

    public GameObject? WebsiteButton;

    public bool isWebsite;

    /// <summary>The dispatcher, for the observer-interactive look of the controls; handed in by the scene set-up.</summary>
    public TrackablesController? Trackables { get; set; }

    protected override void OnEnable()
    {
        Utility.DisableMeshRenderer(true, GameObject);
        Loader?.SetActive(true);
        if (ClipURL is null) Log.Error(NoClipLine);
    }

    /// <summary>A tap shows the controls of a loaded video on the trigger, or hides them.</summary>
    protected override void OnMouseUpAsButton() =>
        ShowControls = TriggerControls.Toggle(ShowControls, VideoLoaded, video, PlayPause, PlayPauseObserver, MuteUnmute, Expand, Trackables?.IsObserverInteractive ?? false);
}

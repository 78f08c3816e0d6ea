using Pellam.Engine;
using Pellam.Platform.Video;

namespace Pellam.Platform.YouTube;

/// <summary>The YouTube playback component: its objects for the trigger, 2D and full-screen pictures and controls.</summary>
public class YoutubePlayer : Behaviour
{
    /// <summary>Address or identifier of the video to play.</summary>
    public string? youtubeUrl;

    /// <summary>Show the component's own control panel.</summary>
    public bool showPlayerControls;

    public bool isFullScreen;

    /// <summary>The video is a flat picture (on the trigger or in a panel), not the component's own full-screen player.</summary>
    public bool is2DPlane;

    /// <summary>Set once the video plays and its picture has been handed to the panels.</summary>
    public bool isVideoLoaded;

    /// <summary>The component's own player.</summary>
    public IVideoPlayer? videoPlayer;

    /// <summary>The main control panel.</summary>
    public GameObject? mainControllerUi;

    public GameObject? Video2D;

    public GameObject? VideoFullScreen;

    /// <summary>Controls shown on the trigger.</summary>
    public GameObject? Youtube3DControls;

    /// <summary>Controls of the 2D panel.</summary>
    public GameObject? Youtube2DControls;

    public GameObject? websiteButton;
}

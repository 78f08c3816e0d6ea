using Pellam.Engine;

namespace Pellam.Platform.YouTube;

/// <summary>The YouTube playback component: its objects for the trigger, 2D and full-screen pictures and controls.</summary>
public class YoutubePlayer : Behaviour
{
    /// <summary>The main control panel.</summary>
    public GameObject? mainControllerUi;

    public GameObject? Video2D;

    public GameObject? VideoFullScreen;

    /// <summary>Controls shown on the trigger.</summary>
    public GameObject? Youtube3DControls;
}

using Pellam.Engine;

namespace Pellam;

/// <summary>The YouTube video layer over the trigger.</summary>
public class YoutubeVideoController : Behaviour
{
    /// <summary>The 2D picture of the YouTube layer.</summary>
    public GameObject? video;
}

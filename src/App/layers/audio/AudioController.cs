using Pellam.Engine;

namespace Pellam.App;

/// <summary>The audio layer: a clip (or one per language) played over the trigger.</summary>
public class AudioController : Behaviour
{
    /// <summary>Address of the track to play; for a translation, the English one.</summary>
    public string? ClipURL;

    public string? SpanishClip;

    public string? FrenchClip;

    public string? JapaneseClip;

    public string? PortugueseClip;

    /// <summary>The track has loaded: a lost trigger moves the layer off the trigger instead of closing it.</summary>
    public bool AudioLoaded;

    public GameObject? WebsiteButton;

    public bool isWebsite;

    /// <summary>Moves the layer off the trigger so that the sound keeps playing.</summary>
    public void GoToFullScreen()
    {
    }

    /// <summary>Puts the layer on the trigger.</summary>
    public void AttachToTrigger()
    {
    }
}

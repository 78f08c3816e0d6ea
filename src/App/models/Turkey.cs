using Pellam.Engine;

namespace Pellam.App;

/// <summary>The talking harvest bird: like the lantern, with taunts while it idles.</summary>
public class Turkey : Behaviour
{
    public Animator? anim;

    /// <summary>Address of the voice track to use, or empty for the built-in clip.</summary>
    public string audioURL = "";

    public void SetAudioURL(string audioURL) => this.audioURL = audioURL;
}

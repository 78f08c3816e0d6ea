using Pellam.Engine;
using Pellam.Media;

namespace Pellam.App;

/// <summary>Settings of a video-textured model's fade: its surface, the film whose picture glows through it, and the fade's pace.</summary>
public class FadeComponentData : Behaviour
{
    public MeshRenderer? renderer;
    public VideoPlayer? videoPlayer;
    public VideoClip? videoClip;
    public AudioSource? audioPlayer;
    public Media.Audio.AudioClip? audioClip;

    /// <summary>Fade in on activation.</summary>
    public bool useFade = true;

    /// <summary>Current opacity, 0 to 1.</summary>
    public float fade;

    /// <summary>Opacity gained per second while fading in.</summary>
    public float fadeSpeed = 1f;

    /// <summary>Brightness of the film glowing through the surface.</summary>
    public float emission = 0.3f;
}

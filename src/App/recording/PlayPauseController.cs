using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.Video;
using Pellam.Platform.YouTube;

namespace Pellam.App;

/// <summary>
/// Play/pause of the YouTube component's video, as a 3D button on the trigger (its look a
/// material) and a 2D button on screen (its look a sprite). The play look shows while paused.
/// </summary>
public class PlayPauseController : Behaviour
{
    public YoutubePlayer? player;
    public Material? PlayMaterial;
    public Material? PauseMaterial;
    public Sprite? PlaySprite;
    public Sprite? PauseSprite;
    public Image? PlayButton2D;

    private IVideoPlayer? Video => player?.videoPlayer;

    protected override void OnEnable()
    {
        var playing = Video?.IsPlaying == true;
        SetMaterial(playing ? PauseMaterial : PlayMaterial);
        if (PlayButton2D is not null) PlayButton2D.Sprite = playing ? PauseSprite : PlaySprite;
    }

    protected override void OnMouseUpAsButton()
    {
        if (Video is not { } video)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(player));
            return;
        }
        if (video.IsPlaying)
        {
            SetMaterial(PlayMaterial);
            video.Pause();
        }
        else
        {
            SetMaterial(PauseMaterial);
            video.Play();
        }
    }

    public void OnSpriteMouseDown()
    {
        if (Video is not { } video)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(player));
            return;
        }
        var playing = video.IsPlaying;
        if (PlayButton2D is not null) PlayButton2D.Sprite = playing ? PlaySprite : PauseSprite;
        if (playing) video.Pause();
        else video.Play();
    }

    private void SetMaterial(Material? look)
    {
        if (look is not null && GetComponent<MeshRenderer>() is { } renderer) renderer.SharedMaterial = look;
    }
}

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
            Pause(video);
        }
        else
        {
            SetMaterial(PauseMaterial);
            Play(video);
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
        if (playing) Pause(video);
        else Play(video);
    }

    // The component keeps its own note of a pause by the user (its controls' looks follow it).
    private void Pause(IVideoPlayer video)
    {
        if (player is not null) player.pauseCalled = true;
        video.Pause();
    }

    private void Play(IVideoPlayer video)
    {
        if (player is not null) player.pauseCalled = false;
        video.Play();
    }

    private void SetMaterial(Material? look)
    {
        if (look is not null && GetComponent<MeshRenderer>() is { } renderer) renderer.SharedMaterial = look;
    }
}

using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;

namespace Pellam.App;

/// <summary>
/// The full-screen view of an audio layer: a large visualisation with its own play/pause, mute
/// and volume controls (the target controls). Opening it hides the layer's own 2D controls (the
/// source controls) and takes over their state; closing it hands the state back.
/// </summary>
public class AudioContentFullscreen : Behaviour
{
    /// <summary>Seconds the play/pause icon stays after the view is touched.</summary>
    public const float IconSeconds = 3f;

    public AudioController? audioController;
    public GameObject? sourceCanvas;
    public GameObject? sourcePlayPauseButton;
    public GameObject? sourceMuteButton;
    public ImageAnimation? sourceAnimation;
    public Slider? sourceSlider;
    public GameObject? targetPlayPauseButton;
    public GameObject? targetMuteButton;
    public ImageAnimation? targetImageAnimation;
    public Slider? targetSlider;
    public Sprite? PauseMat;
    public Sprite? PlayMat;
    public Sprite? MuteSprite;
    public Sprite? SoundSprite;

    private AudioSource? Output => audioController?.GetComponent<AudioSource>();

    protected override void OnEnable()
    {
        SetSourceCanvas(false);
        Show();
        // The slider shows the value; the sound already has it, so no change is announced.
        if (targetSlider is not null && sourceSlider is not null) targetSlider.SetValueWithoutNotify(sourceSlider.Value);
        var output = Output;
        if (output is null) return;
        Log.Info("AudioSource playing on enable: " + (output.IsPlaying ? "True" : "False"));
        CopyMuteState(sourceMuteButton, sourceSlider, targetMuteButton, targetSlider);
        ShowVolume(targetMuteButton, output);
        ShowPlayState(targetImageAnimation, targetPlayPauseButton, output.IsPlaying);
    }

    protected override void OnDisable()
    {
        var output = Output;
        if (output is not null)
        {
            if (sourceSlider is not null && targetSlider is not null) sourceSlider.SetValueWithoutNotify(targetSlider.Value);
            Log.Info("AudioSource playing on disable: " + (output.IsPlaying ? "True" : "False"));
            CopyMuteState(targetMuteButton, targetSlider, sourceMuteButton, sourceSlider);
            ShowVolume(sourceMuteButton, output);
            ShowPlayState(sourceAnimation, sourcePlayPauseButton, output.IsPlaying);
            sourcePlayPauseButton?.GetComponent<PlayAudio>()?.ShowState(!output.IsPlaying);
        }
        SetSourceCanvas(true);
    }

    /// <summary>Shows the play/pause icon for a few seconds.</summary>
    public void Show()
    {
        var image = targetPlayPauseButton?.GetComponent<Image>();
        if (image is not null) image.Enabled = true;
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), IconSeconds);
    }

    public void Hide()
    {
        var image = targetPlayPauseButton?.GetComponent<Image>();
        if (image is not null) image.Enabled = false;
    }

    public void PlayPause()
    {
        var output = Output;
        if (output is null) return;
        if (output.IsPlaying)
        {
            if (targetImageAnimation is not null) targetImageAnimation.Enabled = false;
            output.Pause();
            SetSprite(targetPlayPauseButton, PlayMat);
            SetLayerPaused(true);
        }
        else
        {
            if (targetImageAnimation is not null) targetImageAnimation.Enabled = true;
            output.Play();
            SetSprite(targetPlayPauseButton, PauseMat);
            SetLayerPaused(false);
        }
    }

    private void ShowPlayState(ImageAnimation? animation, GameObject? button, bool playing)
    {
        if (animation is not null) animation.Enabled = playing;
        SetSprite(button, playing ? PauseMat : PlayMat);
        SetLayerPaused(!playing);
    }

    private void ShowVolume(GameObject? button, AudioSource output) => SetSprite(button, output.Volume == 0f ? MuteSprite : SoundSprite);

    /// <summary>Both views have their own mute button; the one being shown takes the other's state.</summary>
    private static void CopyMuteState(GameObject? fromButton, Slider? fromSlider, GameObject? toButton, Slider? toSlider)
    {
        var from = fromButton?.GetComponent<MuteAudio>();
        var to = toButton?.GetComponent<MuteAudio>();
        if (from is not null && to is not null) to.muted = from.muted;
        if (fromSlider is not null && toSlider is not null) toSlider.Enabled = fromSlider.Enabled;
    }

    private void SetLayerPaused(bool value)
    {
        if (audioController is not null) audioController.paused = value;
    }

    private void SetSourceCanvas(bool enabled)
    {
        var canvas = sourceCanvas?.GetComponent<Canvas>();
        if (canvas is not null) canvas.Enabled = enabled;
    }

    private static void SetSprite(GameObject? button, Sprite? sprite)
    {
        var image = button?.GetComponent<Image>();
        if (image is not null && sprite is not null) image.Sprite = sprite;
    }
}

using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;
using Pellam.Platform.Video;

namespace Pellam.App;

/// <summary>
/// The button bar of the video's 2D panel (it sits on the panel's object): play/pause, sound and
/// expand, and the row of buttons a tap on the panel shows and hides. It also keeps the current
/// trigger's video and website addresses.
/// </summary>
public class VideoButtonsController : Behaviour
{
    /// <summary>Shown while the sound is on.</summary>
    public Sprite? muteSprite;

    /// <summary>Shown while the sound is off.</summary>
    public Sprite? soundSprite;

    /// <summary>Shown while playing.</summary>
    public Sprite? pauseSprite;

    /// <summary>Shown while paused.</summary>
    public Sprite? playSprite;

    public Sprite? pauseSpriteObserver;

    public Sprite? playSpriteObserver;

    public Image? soundButton;

    public Image? playpauseButton;

    /// <summary>The video layer's audio output: its volume is the sound switch.</summary>
    public AudioSource? AS;

    /// <summary>The player on the object of <see cref="AS"/>.</summary>
    public IVideoPlayer? AttacedPlayer;

    public bool muted;

    public bool paused;

    public GameObject? ButtonsPanel;

    public string? videoUrl = "";

    public string? websiteUrl = "";

    public string? spanishUrl = "";

    /// <summary>The dispatcher, the registry of the layers this one works with; handed in by the scene set-up.</summary>
    public TrackablesController? Trackables { get; set; }

    private Pellam.VideoController? TriggerVideo => Trackables?.videoController;

    private bool ObserverInteractive => Trackables?.IsObserverInteractive ?? false;

    public void InitializeVideoUrls(string? videoUrl, string? websiteUrl)
    {
        this.videoUrl = videoUrl;
        this.websiteUrl = websiteUrl;
    }

    public void InitializeVideoUrlsSpanish(string? videoUrl, string? websiteUrl, string? spanishWeb)
    {
        this.videoUrl = videoUrl;
        this.websiteUrl = websiteUrl;
        spanishUrl = spanishWeb;
    }

    protected override void OnEnable()
    {
        AttacedPlayer = AS?.GetComponent<IVideoPlayer>();
        ButtonsPanel?.SetActive(TriggerVideo?.ShowControls ?? false);
        ShowPlayState();
        if (soundButton is not null && AS is not null) soundButton.Sprite = AS.Volume == 0f ? soundSprite : muteSprite;
    }

    protected override void Start()
    {
        ShowPlayState();
        if (ObserverInteractive && playpauseButton is not null) playpauseButton.RectTransform.SizeDelta = new Vector2(260, 260);
    }

    /// <summary>A tap on the 2D panel shows or hides the button row.</summary>
    public void ClickBeahvior()
    {
        var layer = TriggerVideo;
        if (layer is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + "videoController");
            return;
        }
        layer.ShowControls = !layer.ShowControls;
        ButtonsPanel?.SetActive(layer.ShowControls);
    }

    public void SoundButtonClick()
    {
        if (muted)
        {
            if (AS is not null) AS.Volume = 1f;
            if (soundButton is not null) soundButton.Sprite = muteSprite;
            muted = false;
        }
        else
        {
            if (AS is not null) AS.Volume = 0f;
            if (soundButton is not null) soundButton.Sprite = soundSprite;
            muted = true;
        }
    }

    /// <summary>Resuming also puts the buttons away; pausing leaves them up.</summary>
    public void PlayButtonClicked()
    {
        if (paused)
        {
            AttacedPlayer?.Play();
            SetPlayIcon(true);
            paused = false;
            ButtonsPanel?.SetActive(false);
            if (TriggerVideo is { } layer) layer.ShowControls = false;
        }
        else
        {
            PauseVideo();
        }
    }

    public void PauseVideo()
    {
        AttacedPlayer?.Pause();
        SetPlayIcon(false);
        paused = true;
    }

    /// <summary>Opens the full-screen panel for the trigger video.</summary>
    public void ExpandVideo() => Expand(TriggerVideo, TriggerVideo?.FullScreenVideo, "videoController");

    /// <summary>Opens the full-screen panel for the YouTube layer.</summary>
    public void ExpandYouTubeVideo() => Expand(Trackables?.YouTubevideoController, Trackables?.YouTubevideoController?.FullScreenVideo, "YouTubevideoController");

    protected override void OnDisable()
    {
        if (TriggerVideo is { } layer) layer.ShowControls = false;
    }

    private void Expand(Component? source, RawImage? picture, string name)
    {
        if (source is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + name);
            return;
        }
        var texture = source.GetComponent<IVideoPlayer>()?.Texture;
        var panel = Trackables?.FullscreenVideo;
        if (panel is not null) panel.SetActive(true);
        else Log.Error(Constants.Exceptions.ReferenceException + "FullscreenVideo");
        var fitter = picture?.GetComponent<AspectRatioFitter>();
        if (texture is not null && texture.Height > 0 && fitter is not null) fitter.AspectRatio = (float)texture.Width / texture.Height;
        GameObject.SetActive(false);
    }

    private void ShowPlayState() => SetPlayIcon(AttacedPlayer?.IsPlaying ?? false);

    private void SetPlayIcon(bool playing)
    {
        if (playpauseButton is null) return;
        playpauseButton.Sprite = ObserverInteractive
            ? playing ? pauseSpriteObserver : playSpriteObserver
            : playing ? pauseSprite : playSprite;
    }
}

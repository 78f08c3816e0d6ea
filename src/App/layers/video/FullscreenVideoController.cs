using System.Globalization;
using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.Video;

namespace Pellam.App;

/// <summary>
/// The full-screen video panel, for the trigger video and for the YouTube layer (chosen by the
/// current trigger's type): play/pause, a seek bar, elapsed and total time, exit and website
/// buttons, and controls that hide two seconds after they were last shown.
/// </summary>
public class FullscreenVideoController : Behaviour, IPointerClickHandler
{
    /// <summary>Seconds the controls stay up after they were last shown.</summary>
    public const float ControlsSeconds = 2f;

    /// <summary>Objects hidden while the panel is open.</summary>
    public List<GameObject> objectsToOff = new();

    /// <summary>The group of controls that hides itself.</summary>
    public GameObject? fullscreenControls;

    public GameObject? exitButton;

    public Image? PlayPauseButton;

    public Sprite? PlayImage;

    public Sprite? PauseImage;

    public Sprite? PlayImageObserver;

    public Sprite? PauseImageObserver;

    /// <summary>Seek bar; its value is a frame index.</summary>
    public Slider? progressBar;

    /// <summary>Shows the total time.</summary>
    public Text? TotalFramesCount;

    /// <summary>Shows the elapsed time.</summary>
    public Text? currentTime;

    public bool ControlsVisible;

    public WebsiteButtonController? webButton;

    public int totalFrames;

    /// <summary>Seconds since the controls were last shown.</summary>
    public float VisibleTime;

    /// <summary>Whether the source player is taken to be paused.</summary>
    public bool paused;

    /// <summary>The user holds the seek bar: the controls stay up.</summary>
    public bool touching;

    /// <summary>A button of the YouTube layer, shown again on the way back from full screen.</summary>
    public GameObject? youtubeCustomButton;

    /// <summary>The dispatcher, the registry of the layers this one works with; handed in by the scene set-up.</summary>
    public TrackablesController? Trackables { get; set; }

    private static JsonResponse? Record => SimpleCloudHandler.jsonResponse;

    private bool ObserverInteractive => Trackables?.IsObserverInteractive ?? false;

    private static bool IsYoutube => Record?.IsYoutube ?? false;

    private Component? SourceLayer =>
        IsYoutube ? Trackables?.YouTubevideoController : Trackables?.videoController;

    private IVideoPlayer? SourcePlayer =>
        IsYoutube ? Trackables?.YouTubevideoController?.attachedPlayer : Trackables?.videoController?.attachedPlayer;

    /// <summary>Whole seconds as minutes and seconds, each at least two digits: 65 → "01:05", 3600 → "60:00".</summary>
    public static string FormatSeconds(int elapsed) =>
        (elapsed / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (elapsed % 60).ToString("00", CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        var record = Record;
        // For these types the panel is the content itself; the app's back button leaves it.
        var isContent = record is not null && (record.OpensFullScreenAtOnce || record.Kind == TriggerType.YoutubeVideoFullScreen);
        exitButton?.SetActive(!isContent);
        ShowControls();
        foreach (var o in objectsToOff) o?.SetActive(false);
        var player = SourcePlayer;
        totalFrames = (int)(player?.FrameCount ?? 0);
        var playing = player?.IsPlaying ?? false;
        SetPlayIcon(playing);
        paused = !playing;
        if (progressBar is not null) progressBar.MaxValue = totalFrames;
        VideoTotalTime();
        CheckWebsitePresent();
    }

    protected override void Start()
    {
        if (!ObserverInteractive || PlayPauseButton is null) return;
        PlayPauseButton.RectTransform.SizeDelta = new Vector2(212.6f, 237.8f);
        var playing = Trackables?.videoController?.attachedPlayer?.IsPlaying ?? false;
        PlayPauseButton.Sprite = playing ? PauseImageObserver : PlayImageObserver;
    }

    protected override void Update()
    {
        VisibleTime += Time.DeltaTime;
        if (VisibleTime >= ControlsSeconds && !touching) HideControls();
        var player = SourcePlayer;
        if (player is null) return;
        // The controls stay up during the first frames of the clip.
        if (player.Frame <= 10) ShowControls();
        // Without notifying: only the user's drag seeks.
        progressBar?.SetValueWithoutNotify(player.Frame);
        VideoCurrentTime();
    }

    public void OnPointerClick(PointerEventData eventData) => ToggleControls();

    public void OnBlackBGClick() => ToggleControls();

    public void VideoTotalTime()
    {
        if (TotalFramesCount is not null) TotalFramesCount.Content = FormatSeconds(WholeSeconds(totalFrames));
    }

    public void VideoCurrentTime()
    {
        if (currentTime is not null) currentTime.Content = FormatSeconds(WholeSeconds(SourcePlayer?.Frame ?? 0));
    }

    public void HideControls()
    {
        if (fullscreenControls is null) return;
        fullscreenControls.SetActive(false);
        ControlsVisible = false;
    }

    public void ShowControls()
    {
        VisibleTime = 0f;
        fullscreenControls?.SetActive(true);
        ControlsVisible = true;
    }

    /// <summary>The website button follows the current trigger; the client build prefers the Spanish site in Spanish.</summary>
    public void CheckWebsitePresent()
    {
        var record = Record;
        if (webButton is null || record is null) return;
        if (Application.Current.Identifier == TrackablesController.ClientIdentifier)
        {
            var spanish = ApplicationManager.Instance?.current_language == ApplicationManager.lanugauges.Spanish;
            if (spanish && record.spanishWebsite is not null) webButton.url = record.spanishWebsite;
            else if (record.website is not null) webButton.url = record.website;
            if (record.website is not null || record.spanishWebsite is not null) webButton.GameObject.SetActive(true);
        }
        else if (record.website is not null)
        {
            webButton.GameObject.SetActive(true);
            webButton.url = record.website;
        }
    }

    /// <summary>The user drags the seek bar.</summary>
    public void SetFrameBySlider()
    {
        touching = true;
        if (progressBar is not null) JumpToFrame(progressBar.Value);
    }

    /// <summary>The user let go of the seek bar: the controls stay two more seconds.</summary>
    public void StopTouchingSeekBarHandle()
    {
        touching = false;
        VisibleTime = 0f;
    }

    public void JumpToFrame(float frame)
    {
        var player = SourcePlayer;
        if (player is not null) player.Frame = (long)frame;
    }

    /// <summary>Back to the 2D panel; for the full-screen types, back to scanning.</summary>
    public void ExitFullScreen()
    {
        var dispatcher = Trackables;
        var kind = Record?.Kind ?? TriggerType.Unknown;
        var panel = dispatcher?.FullscreenVideo ?? GameObject;
        if (!IsYoutube)
        {
            if (kind == TriggerType.VideoFullScreen)
            {
                ApplicationManager.Instance?.ResetContent();
                return;
            }
            panel.SetActive(false);
            dispatcher?.videoController?.video?.GameObject.SetActive(true);
        }
        else
        {
            if (kind == TriggerType.YoutubeVideoFullScreen)
            {
                ApplicationManager.Instance?.ResetContent();
                return;
            }
            panel.SetActive(false);
            dispatcher?.YouTubevideoController?.video?.GameObject.SetActive(true);
            youtubeCustomButton?.SetActive(true);
        }
        // The video goes on in the 2D panel, not on the trigger.
        var surface = SourceLayer?.GetComponent<MeshRenderer>();
        if (surface is not null) surface.Enabled = false;
    }

    public void PlayPause()
    {
        var player = SourcePlayer;
        if (paused)
        {
            player?.Play();
            SetPlayIcon(true);
        }
        else
        {
            player?.Pause();
            SetPlayIcon(false);
        }
        paused = !paused;
    }

    protected override void OnDisable()
    {
        HideControls();
        foreach (var o in objectsToOff) o?.SetActive(true);
        webButton?.GameObject.SetActive(false);
    }

    private void ToggleControls()
    {
        if (ControlsVisible) HideControls();
        else ShowControls();
    }

    private int WholeSeconds(long frames)
    {
        var rate = SourcePlayer?.FrameRate ?? 0;
        return rate > 0 ? (int)Math.Floor(frames / rate) : 0;
    }

    private void SetPlayIcon(bool playing)
    {
        if (PlayPauseButton is null) return;
        PlayPauseButton.Sprite = ObserverInteractive
            ? playing ? PauseImageObserver : PlayImageObserver
            : playing ? PauseImage : PlayImage;
    }
}

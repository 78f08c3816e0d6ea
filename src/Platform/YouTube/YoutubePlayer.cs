using System.Collections;
using System.Globalization;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.Video;

namespace Pellam.Platform.YouTube;

/// <summary>
/// The YouTube playback component. Activated with <see cref="youtubeUrl"/> and the presentation
/// flags set, it finds the video's streams through the host's resolver, plays one on its video
/// player and every frame puts the picture where the flags say: on the surface over the trigger,
/// in the 2D panel, or full screen with its own control bar (seek bar, times, quality), which
/// hides itself after a while without touches. A stream that breaks off is tried once more.
/// </summary>
public class YoutubePlayer : Behaviour
{
    /// <summary>Seconds without a touch after which the control bar hides itself.</summary>
    public const float ControlsIdleSeconds = 3f;

    public const string EnabledLine = "enableddddd";
    public const string AutoplayLine = "enableddddd  autoplay";
    public const string FullScreenTrace = "is full secreeen is ============";
    public const string FlatTrace = "is 2d Plane is =================";

    /// <summary>Shown to the user when a video has no stream this machine can play.</summary>
    public const string UnavailableText = "This video cannot be played here.";

    /// <summary>Address or identifier of the video to play.</summary>
    public string? youtubeUrl;

    /// <summary>Show the component's own control panel.</summary>
    public bool showPlayerControls;

    public bool isFullScreen;

    /// <summary>The video is a flat picture (on the trigger or in a panel), not the component's own full-screen player.</summary>
    public bool is2DPlane;

    /// <summary>Set once the video plays and its picture has been handed to the panels.</summary>
    public bool isVideoLoaded;

    /// <summary>The user paused the video.</summary>
    public bool pauseCalled;

    /// <summary>Start <see cref="youtubeUrl"/> when the object is activated.</summary>
    public bool playOnAwake = true;

    /// <summary>The component's own player.</summary>
    public IVideoPlayer? videoPlayer;

    /// <summary>The control panel; its first child is the control bar.</summary>
    public GameObject? mainControllerUi;

    /// <summary>The 2D panel shown while the trigger is out of view.</summary>
    public RawImage? Video2D;

    /// <summary>The full-screen panel: a raw image with an aspect-ratio fitter inside.</summary>
    public GameObject? VideoFullScreen;

    /// <summary>Controls shown on the trigger.</summary>
    public GameObject? Youtube3DControls;

    /// <summary>Controls of the 2D panel.</summary>
    public GameObject? Youtube2DControls;

    public GameObject? websiteButton;

    /// <summary>The application's back button, shown while the video plays on the trigger.</summary>
    public GameObject? backButton;

    public GameObject? loader;

    /// <summary>The control bar's seek bar, 0 to 1; the player moves it, a press on it seeks.</summary>
    public Slider? progressSlider;

    public Text? currentTimeText;

    public Text? totalTimeText;

    /// <summary>Quality choice, shown only when the video offers more than one stream.</summary>
    public Dropdown? qualityDropdown;

    /// <summary>Tells the user that a video does not play.</summary>
    public Text? statusText;

    /// <summary>What is shown with <see cref="statusText"/> (its backdrop); the text's own object when not set.</summary>
    public GameObject? statusPanel;

    [NonCloned]
    private readonly YoutubePlayback playback = new();

    [NonCloned]
    private Coroutine? running;

    private float idle;

    private bool wasFullScreen;

    /// <summary>The quality the user picked last; kept for the next video.</summary>
    private string? preferredQuality;

    public YoutubePlayback Playback => playback;

    /// <summary>The first child of the control panel.</summary>
    public GameObject? ControlBar => mainControllerUi is { } ui && ui.Transform.ChildCount > 0 ? ui.Transform.GetChild(0).GameObject : null;

    public bool IsPlaying => videoPlayer?.IsPlaying ?? false;

    private MeshRenderer? Surface => GetComponent<MeshRenderer>();

    private GameObject? Status => statusPanel ?? statusText?.GameObject;

    protected override void OnEnable()
    {
        Log.Error(EnabledLine);
        if (!playOnAwake || pauseCalled) return;
        Log.Error(AutoplayLine);
        videoPlayer?.Stop();
        ResetState();
        running = StartCoroutine(PlayAfterPause());
    }

    private void ResetState()
    {
        if (running is not null) StopCoroutine(running);
        running = null;
        playback.Reset();
        isVideoLoaded = false;
        idle = 0f;
        Status?.SetActive(false);
        if (progressSlider is not null) progressSlider.SetValueWithoutNotify(0f);
        SetTime(currentTimeText, 0);
        SetTime(totalTimeText, 0);
        qualityDropdown?.GameObject.SetActive(false);
    }

    private IEnumerator PlayAfterPause()
    {
        yield return new WaitForSeconds(1f);
        yield return PlayVideo(youtubeUrl);
    }

    /// <summary>Resolves the address, then plays the chosen stream; a failure is said to the user and logged.</summary>
    public IEnumerator PlayVideo(string? address)
    {
        loader?.SetActive(true);
        var task = playback.Resolve(address, YoutubeService.Current?.Resolver);
        while (!task.IsCompleted) yield return null;
        if (!playback.Accept(task, preferredQuality))
        {
            Fail();
            yield break;
        }
        FillQualities();
        yield return StartStream(0);
    }

    private IEnumerator StartStream(long fromFrame)
    {
        var player = videoPlayer;
        var stream = playback.Stream;
        if (player is null || stream is null)
        {
            playback.Fail(player is null ? "the player has no video player" : "no stream");
            Fail();
            yield break;
        }
        loader?.SetActive(true);
        playback.WasPlaying = false;
        // The player starts by itself once it has a source.
        player.Url = stream.Url;
        while (!player.IsPrepared) yield return null;
        if (fromFrame > 0) player.Frame = fromFrame;
        if (pauseCalled) player.Pause();
        loader?.SetActive(false);
        running = null;
    }

    private void Fail()
    {
        Log.Error($"YouTube video '{youtubeUrl}' cannot be played: {playback.Problem}");
        loader?.SetActive(false);
        if (statusText is not null)
        {
            statusText.Content = UnavailableText;
        }
        Status?.SetActive(true);
        running = null;
    }

    protected override void Update()
    {
        WatchStream();
        Present();
        RunControlPanel();
    }

    /// <summary>A stream that was playing and lost its source gets one more try from where it was.</summary>
    private void WatchStream()
    {
        var player = videoPlayer;
        if (player is null || playback.Stream is null || running is not null) return;
        if (player.IsPlaying)
        {
            playback.WasPlaying = true;
            playback.LastFrame = player.Frame;
            return;
        }
        if (!playback.WasPlaying || player.IsPrepared) return;
        playback.WasPlaying = false;
        if (playback.Retried)
        {
            playback.Fail("the stream broke off again");
            Fail();
            return;
        }
        playback.Retried = true;
        Log.Warning($"YouTube stream of {playback.VideoId} broke off at frame {playback.LastFrame}; trying once more");
        running = StartCoroutine(StartStream(playback.LastFrame));
    }

    /// <summary>Puts the picture and the panels where the presentation flags say, every frame.</summary>
    private void Present()
    {
        Log.Trace(FullScreenTrace + isFullScreen);
        Log.Trace(FlatTrace + is2DPlane);
        var playing = IsPlaying;
        var hasSlider = progressSlider is not null;
        if (showPlayerControls)
        {
            if (playing && hasSlider)
            {
                HandOverPicture();
                if (!isFullScreen)
                {
                    Marker('3', 65);
                    ControlBar?.SetActive(false);
                    VideoFullScreen?.SetActive(false);
                }
                else if (is2DPlane)
                {
                    Marker('1', 65);
                    ControlBar?.SetActive(true);
                    VideoFullScreen?.SetActive(true);
                }
                else
                {
                    Marker('2', 65);
                    VideoFullScreen?.SetActive(true);
                    // The full-screen type is left through the back button: it has no other way out.
                    backButton?.SetActive(true);
                }
                UpdateProgress();
            }
            else if (isFullScreen && is2DPlane)
            {
                Marker('a', 32);
                VideoFullScreen?.SetActive(true);
                mainControllerUi?.SetActive(true);
            }
        }
        else if (playing && hasSlider)
        {
            backButton?.SetActive(true);
            HandOverPicture();
            if (!isFullScreen)
            {
                Marker('6', 57);
                mainControllerUi?.SetActive(false);
                VideoFullScreen?.SetActive(false);
            }
            else if (is2DPlane)
            {
                Marker('4', 56);
                ControlBar?.SetActive(true);
                VideoFullScreen?.SetActive(true);
                showPlayerControls = true;
            }
            else
            {
                Marker('5', 56);
                VideoFullScreen?.SetActive(true);
            }
            var surface = Surface;
            if (surface is not null) surface.Enabled = !(Video2D?.GameObject.ActiveSelf ?? false);
        }
        else if (!isFullScreen && is2DPlane)
        {
            Marker('a', 32);
            VideoFullScreen?.SetActive(false);
            mainControllerUi?.SetActive(false);
        }
        if (!playing) mainControllerUi?.SetActive(false);
    }

    private static void Marker(char c, int count) => Log.Trace(new string(c, count));

    /// <summary>The player's picture goes to the 2D panel and the full-screen picture, whose fitter takes its shape.</summary>
    private void HandOverPicture()
    {
        if (!isVideoLoaded) Log.Info($"YouTube {playback.VideoId}: first picture");
        isVideoLoaded = true;
        var texture = videoPlayer?.Texture;
        if (Video2D is not null) Video2D.Texture = texture;
        var full = VideoFullScreen;
        if (full is null) return;
        var picture = full.GetComponentInChildren<RawImage>(true);
        if (picture is not null) picture.Texture = texture;
        var fitter = full.GetComponentInChildren<AspectRatioFitter>(true);
        if (fitter is not null && texture is not null && texture.Height > 0) fitter.AspectRatio = (float)texture.Width / texture.Height;
    }

    /// <summary>The control bar's own hiding: a touch brings it back on a full-screen picture, a quiet while hides it.</summary>
    private void RunControlPanel()
    {
        var showing = isFullScreen && IsPlaying;
        var opened = showing && !wasFullScreen;
        wasFullScreen = showing;
        if (!showPlayerControls) return;
        idle += Time.DeltaTime;
        // The bar comes up when the picture goes full screen and with every touch on it.
        if ((opened || Touched()) && isFullScreen && IsPlaying)
        {
            idle = 0f;
            mainControllerUi?.SetActive(true);
            ControlBar?.SetActive(true);
        }
        if (idle >= ControlsIdleSeconds) ControlBar?.SetActive(false);
        // A video the user paused full screen keeps its bar, or nothing would be left to play it on with.
        if (pauseCalled && isFullScreen && videoPlayer is { IsPrepared: true })
        {
            mainControllerUi?.SetActive(true);
            ControlBar?.SetActive(true);
        }
    }

    private bool Touched()
    {
        var input = World.Input;
        for (var i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase == TouchPhase.Began) return true;
        return input.GetMouseButtonDown(0);
    }

    private void UpdateProgress()
    {
        var player = videoPlayer;
        if (player is null) return;
        var count = player.FrameCount;
        progressSlider?.SetValueWithoutNotify(count > 0 ? Math.Clamp((float)player.Frame / count, 0f, 1f) : 0f);
        var rate = player.FrameRate;
        SetTime(currentTimeText, rate > 0 ? player.Frame / rate : 0);
        SetTime(totalTimeText, rate > 0 ? count / rate : 0);
    }

    /// <summary>Seeks to the fraction of the seek bar's width under the pointer.</summary>
    public void Seek(PointerEventData eventData)
    {
        idle = 0f;
        var player = videoPlayer;
        var bar = progressSlider?.RectTransform;
        if (player is null || bar is null || player.FrameCount <= 0) return;
        if (!bar.ScreenPointToLocal(eventData.Position, out var local) || bar.Rect.Width <= 0) return;
        var fraction = Math.Clamp((local.X - bar.Rect.X) / bar.Rect.Width, 0f, 1f);
        player.Frame = (long)(fraction * player.FrameCount);
        progressSlider!.SetValueWithoutNotify(fraction);
    }

    /// <summary>The control bar's play/pause button.</summary>
    public void TogglePause()
    {
        idle = 0f;
        var player = videoPlayer;
        if (pauseCalled)
        {
            pauseCalled = false;
            if (player is not null && player.IsPrepared) player.Play();
            else if (running is null && playback.Stream is null) running = StartCoroutine(PlayVideo(youtubeUrl));
        }
        else
        {
            pauseCalled = true;
            player?.Pause();
        }
    }

    /// <summary>The quality drop-down: the chosen stream goes on from the same place.</summary>
    public void ChooseQuality(int index)
    {
        idle = 0f;
        if (!playback.Choose(index)) return;
        preferredQuality = playback.Stream!.Quality;
        Log.Info($"YouTube {playback.VideoId}: quality {preferredQuality}");
        var from = videoPlayer?.Frame ?? 0;
        if (running is not null) StopCoroutine(running);
        running = StartCoroutine(StartStream(from));
    }

    private void FillQualities()
    {
        var dropdown = qualityDropdown;
        if (dropdown is null) return;
        dropdown.ClearOptions();
        dropdown.AddOptions(playback.Streams.Select(s => s.Quality));
        dropdown.SetValueWithoutNotify(playback.Chosen);
        dropdown.GameObject.SetActive(playback.Streams.Count > 1);
    }

    /// <summary>A tap on the surface shows or hides the controls on the trigger.</summary>
    protected override void OnMouseUpAsButton()
    {
        if (Youtube3DControls is { } controls) controls.SetActive(!controls.ActiveSelf);
    }

    protected override void OnDisable()
    {
        if (running is not null) StopCoroutine(running);
        running = null;
        playback.Reset();
        videoPlayer?.Stop();
        // The pause ends with the video: a pause left standing would keep the next one from starting.
        pauseCalled = false;
        Status?.SetActive(false);
        ControlBar?.SetActive(false);
        loader?.SetActive(false);
        is2DPlane = false;
        isVideoLoaded = false;
        isFullScreen = false;
        var surface = Surface;
        if (surface is not null) surface.Enabled = false;
    }

    private static void SetTime(Text? text, double seconds)
    {
        if (text is null) return;
        var whole = (long)Math.Floor(Math.Max(0, seconds));
        text.Content = whole >= 3600
            ? string.Create(CultureInfo.InvariantCulture, $"{whole / 3600}:{whole / 60 % 60:00}:{whole % 60:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{whole / 60:00}:{whole % 60:00}");
    }
}

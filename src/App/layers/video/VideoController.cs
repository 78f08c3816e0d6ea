using System.Collections;
using System.Globalization;
using Pellam.App;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;
using Pellam.Platform.Video;

namespace Pellam;

/// <summary>
/// The trigger video layer: streams <see cref="ClipURL"/> onto the surface over the trigger,
/// reveals it once the clip is prepared, toggles the on-trigger controls when the surface is
/// tapped, and pauses for a while to let a starved stream catch up.
/// </summary>
public class VideoController : Behaviour
{
    /// <summary>Frames per 50 physics steps at or below which the stream counts as stalled.</summary>
    public const int StallFrames = 24;

    /// <summary>Logged every frame while a clip is prepared (the app's own clip player says it too).</summary>
    public const string PreparingLine = "Preparing Video";

    private const string NoClipLine = "Video URL Is Empty";

    /// <summary>Seconds a stalled stream is left paused to fill up again.</summary>
    public const float RecoverySeconds = 6f;

    public string? ClipURL;

    public IVideoPlayer? attachedPlayer;

    /// <summary>Loading indicator: while the clip is prepared and while a stall is recovered.</summary>
    public GameObject? Loader;

    public GameObject? PlayPause;

    public GameObject? PlayPauseObserver;

    public GameObject? MuteUnmute;

    public GameObject? Expand;

    /// <summary>The 2D panel that shows the clip while the trigger is out of view.</summary>
    public RawImage? video;

    /// <summary>The picture of the full-screen panel.</summary>
    public RawImage? FullScreenVideo;

    public bool isMovieListing;

    public GameObject? MovieListing;

    public bool isBusinessListing;

    public GameObject? BusinessListing;

    public GameObject? BusinessListingObserver;

    /// <summary>A clip has been prepared on the trigger.</summary>
    public bool isAttachedVideo;

    /// <summary>A clip is prepared and showing; cleared when the layer is deactivated.</summary>
    public bool VideoLoaded;

    /// <summary>The record of the trigger this layer was shown for, handed in by its procedures.</summary>
    public JsonResponse? Record { get; set; }

    /// <summary>The video buttons, handed in with the record: they open the full-screen panel.</summary>
    public VideoButtonsController? ButtonBar { get; set; }

    /// <summary>The dispatcher that showed the layer, handed in with the record.</summary>
    public TrackablesController? Trackables { get; set; }

    /// <summary>The on-trigger controls (and the 2D panel's button row) are shown.</summary>
    public bool ShowControls;

    public GameObject? WebsiteButton;

    public bool isWebsite;

    /// <summary>Frames delivered since the last stall check.</summary>
    public int framecount;

    /// <summary>Physics steps since the last stall check.</summary>
    public int updatecount;

    /// <summary>A stall recovery is running (the layer paused the player itself).</summary>
    public bool ispaused;

    [NonCloned]
    private IVideoPlayer? frameReadyPlayer;

    private bool ObserverInteractive => Trackables?.IsObserverInteractive ?? false;

    protected override void OnEnable()
    {
        Utility.DisableMeshRenderer(true, GameObject);
        Loader?.SetActive(true);
        attachedPlayer = GetComponent<IVideoPlayer>();
        if (ClipURL is not null) StartCoroutine(LoadVideoClip(ClipURL));
        else Log.Error(NoClipLine);
    }

    /// <summary>Loads the clip and reveals it once the player has its first picture; without a picture it waits, with the loader up.</summary>
    public IEnumerator LoadVideoClip(string url)
    {
        attachedPlayer?.Stop();
        yield return new WaitForSeconds(1f);
        var player = attachedPlayer;
        if (player is null)
        {
            Log.Error(Constants.Exceptions.ComponentException + nameof(IVideoPlayer));
            yield break;
        }
        // The player starts by itself once it has a source.
        player.Url = url;
        while (!player.IsPrepared)
        {
            Log.Info(PreparingLine);
            yield return null;
        }

        if (isMovieListing) EnableMovieListing();
        if (isBusinessListing) EnableBusinessListing();
        if (isWebsite) WebsiteButton?.SetActive(true);
        isAttachedVideo = true;
        Loader?.SetActive(false);
        Utility.DisableMeshRenderer(false, GameObject);
        VideoLoaded = true;
        var record = Record;
        var angle = record?.location.angle ?? 0f;
        if (angle != 0f)
        {
            var rotation = GetComponent<RotationController>();
            if (rotation is not null) rotation.setRotation(Transform, angle);
            else Log.Error(Constants.Exceptions.ComponentException + nameof(RotationController));
        }
        ApplicationManager.Instance?.BackButton?.SetActive(true);

        player.SendFrameReadyEvents = true;
        if (!ReferenceEquals(frameReadyPlayer, player))
        {
            if (frameReadyPlayer is not null) frameReadyPlayer.FrameReady -= HandleFrameReady;
            player.FrameReady += HandleFrameReady;
            frameReadyPlayer = player;
        }
        // The first stall window starts with the first frame: a window that began while the clip
        // was still loading would hold only part of a second's frames and look like a stall.
        framecount = 0;
        updatecount = 0;
        Log.TraceError("frame rateee" + player.FrameRate.ToString(CultureInfo.InvariantCulture));

        if (video is not null) video.Texture = player.Texture;
        if (FullScreenVideo is not null) FullScreenVideo.Texture = player.Texture;
        var sound = GetComponent<AudioSource>();
        if (sound is not null) sound.Volume = 1f;

        if (record is not null && record.OpensFullScreenAtOnce)
        {
            video?.GameObject.SetActive(false);
            Utility.DisableMeshRenderer(true, GameObject);
            var bar = ButtonBar;
            if (bar is not null) bar.ExpandVideo();
            else Log.Error(Constants.Exceptions.ReferenceException + "videoButtonsController");
        }
        if (CustomDefaultTrackableEventHandler.isNewResult) CustomDefaultTrackableEventHandler.isNewResult = false;
    }

    public void HandleFrameReady(IVideoPlayer source, long frameIdx) => framecount++;

    /// <summary>Every 50th physics step: too few frames since the last check start a recovery.</summary>
    protected override void FixedUpdate()
    {
        // A clip the user paused is not a starved one: frames counted before the pause would make
        // the window look short, and the recovery would then start the clip again behind the user's
        // back. The window starts over once it plays again.
        if (!ispaused && attachedPlayer is { IsPlaying: false })
        {
            updatecount = 0;
            framecount = 0;
            return;
        }
        var previous = updatecount;
        updatecount++;
        if (previous != 49) return;
        updatecount = 0;
        // Nothing delivered: not playing, paused by the user, or still loading.
        if (framecount <= 0) return;
        Log.TraceError("FRAME Rate = " + framecount.ToString(CultureInfo.InvariantCulture));
        if (framecount <= StallFrames && !ispaused && attachedPlayer is not null) StartCoroutine(ReplayVideo(attachedPlayer.Frame));
        framecount = 0;
    }

    /// <summary>Pauses with the loader up so the stream can fill, then goes on from <paramref name="currentframe"/>.</summary>
    public IEnumerator ReplayVideo(long currentframe)
    {
        Loader?.SetActive(true);
        ispaused = true;
        attachedPlayer?.Pause();
        yield return new WaitForSeconds(RecoverySeconds);
        // Resumed meanwhile, or paused by the user while the stream filled: either way not ours to play.
        if (attachedPlayer is { IsPlaying: false } && !PausedByUser())
        {
            attachedPlayer.Frame = currentframe;
            attachedPlayer.Play();
        }
        Loader?.SetActive(false);
        ispaused = false;
    }

    private bool PausedByUser() => PlayPause?.GetComponent<VideoPlayPause>() is { paused: true } || ButtonBar is { paused: true };

    /// <summary>A tap on the surface shows the controls of a clip on the trigger, or hides them.</summary>
    protected override void OnMouseUpAsButton() =>
        ShowControls = TriggerControls.Toggle(ShowControls, VideoLoaded, video, PlayPause, PlayPauseObserver, MuteUnmute, Expand, ObserverInteractive);

    public void EnableMovieListing()
    {
        if (MovieListing is not null) MovieListing.SetActive(true);
        else Log.Error(Constants.Exceptions.ReferenceException + nameof(MovieListing));
    }

    public void EnableBusinessListing()
    {
        BusinessListing?.SetActive(true);
        if (ObserverInteractive)
        {
            BusinessListing?.SetActive(false);
            BusinessListingObserver?.SetActive(true);
        }
    }

    public void DisableBusinessListing()
    {
        BusinessListing?.SetActive(false);
        BusinessListingObserver?.SetActive(false);
    }

    protected override void OnDisable()
    {
        VideoLoaded = false;
        Loader?.SetActive(false);
        PlayPause?.SetActive(false);
        PlayPauseObserver?.SetActive(false);
        MuteUnmute?.SetActive(false);
        isMovieListing = false;
        isBusinessListing = false;
        // A recovery cut short by the deactivation would otherwise block every later one.
        ispaused = false;
        // The next clip must never open on this one's last frame.
        var material = GetComponent<MeshRenderer>()?.Material;
        if (material is not null) material.MainTexture = null;
    }
}

/*
 * Drives the YouTube part of the AR scene from scan to playback and back, and checks what the user
 * sees and what the player component is told. The constructor replaces the real player component
 * with a scripted one and puts an in-memory resolver into the service, so no network or decoder
 * takes part. Most tests begin with ScanAndPlay, which scans metadata, lets the clock run until an
 * address is set, then reports the video ready. After that they tap, look away or stop the stream,
 * and step the rig so the scene can react before they assert. The scripted player's lists of
 * addresses and seeks grow over a whole test, so checks count or search them.
 */
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;
using Pellam.Platform.YouTube;

namespace Pellam.App.Tests;

/// <summary>
/// The YouTube video in the AR scene as the app builds it: scanned and tracked the app's own
/// way, pressed through the input system, on a manual clock, with a scripted player in the
/// player component's place and a resolver that answers from memory.
/// </summary>
public sealed class YoutubeLayerTests : IDisposable
{
    /// <summary>
    /// The two constants differ in content type and also in address form: one has the id in the v
    /// parameter, the other in the path of a short address. The tests expect PlmPeaks001 and
    /// PlmOcean003 to reach the resolver, so both forms have to be parsed.
    /// </summary>
    private const string OnTrigger = """{"type":"youtube_video","arContentUrl":"https://www.youtube.com/watch?v=PlmPeaks001"}""";
    private const string FullScreenType = """{"type":"youtube_video_full_screen","arContentUrl":"https://youtu.be/PlmOcean003"}""";

    private readonly VideoSceneRig rig = new();
    private readonly FakeResolver resolver = new();
    private readonly YoutubePlayer player;
    private readonly ScriptedVideoPlayer video;

    /// <summary>
    /// The service goes into the world before the dispatcher's player is read and rewired. The real
    /// components are destroyed immediately, so they are gone before the scripted one is added to
    /// the same object. Both the player and the dispatcher's video controller hold a reference to
    /// the video component, and both have to be pointed at the scripted one or they would act on a
    /// destroyed component.
    /// </summary>
    public YoutubeLayerTests()
    {
        rig.World.AddSystem(new YoutubeService { Resolver = resolver });
        player = rig.Dispatcher.youtubePlayer!;
        var layer = player.GameObject;
        EngineObject.DestroyImmediate(layer.GetComponent<Pellam.App.MediaVideoPlayer>());
        EngineObject.DestroyImmediate(layer.GetComponent<VideoPlayer>());
        video = layer.AddComponent<ScriptedVideoPlayer>();
        player.videoPlayer = video;
        rig.Dispatcher.YouTubevideoController!.attachedPlayer = video;
    }

    private sealed class FakeResolver : IYoutubeResolver
    {
        public readonly List<string> Asked = new();
        /// <summary>
        /// Left null, or returning null, it gives way to the single default stream built in
        /// ResolveAsync.
        /// </summary>
        public Func<string, YoutubeResolution>? Answer;

        public string Name => "memory";

        public Task<YoutubeResolution> ResolveAsync(string videoId, string address, CancellationToken cancellation)
        {
            Asked.Add(videoId);
            // The task is already complete when it is returned, so an answer depends on no other
            // thread. The default address ends in the video id, which lets ScanAndPlay tell which
            // video was handed to the player.
            return Task.FromResult(Answer?.Invoke(videoId)
                ?? new YoutubeResolution(videoId, new[] { new YoutubeStream("source", 0, $"http://127.0.0.1:9/youtube/{videoId}") }, Name));
        }
    }

    /// <summary>
    /// Both conditions are needed: while the 2D panel shows, the player's object stays active
    /// although its surface is hidden, so the active state alone would give the wrong answer.
    /// </summary>
    private bool SurfaceShown => player.GameObject.ActiveInHierarchy && player.GetComponent<MeshRenderer>()!.Enabled;

    private GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException(name + " is not in the scene");

    /// <summary>
    /// Works once per test and only with the default resolver answer, because it expects exactly
    /// one non-null address so far. Tests that scan again or set their own Answer do these steps by
    /// hand. The clip it reports has 300 frames at 25 per second, which is 12 seconds, and the
    /// frame numbers in the seek tests rest on that.
    /// </summary>
    private void ScanAndPlay(string metadata)
    {
        rig.Scan(metadata);
        rig.Seconds(1.1);
        Assert.Equal(new[] { "http://127.0.0.1:9/youtube/" + resolver.Asked.Last() }, video.UrlsSet.Where(u => u is not null));
        video.BecomeReady(1280, 720, rate: 25, frames: 300);
        rig.Step();
    }

    [Fact]
    public void OnTheTriggerThePictureIsHandedOverAndTheSurfaceShows()
    {
        ScanAndPlay(OnTrigger);
        Assert.Equal(new[] { "PlmPeaks001" }, resolver.Asked);
        // These two lines are expected at error level although playback succeeds, so a check that
        // a good run logs no errors would fail here.
        Assert.True(rig.World.Logger.Contains(YoutubePlayer.EnabledLine, LogLevel.Error));
        Assert.True(rig.World.Logger.Contains(YoutubePlayer.AutoplayLine, LogLevel.Error));
        Assert.True(player.isVideoLoaded);
        Assert.True(SurfaceShown);
        // The panel and the full-screen image must show the very texture object of the player, not
        // an equal one, so both follow the same picture.
        Assert.Same(video.Texture, player.Video2D!.Texture);
        var full = player.VideoFullScreen!;
        Assert.Same(video.Texture, full.GetComponentInChildren<RawImage>(true)!.Texture);
        Assert.Equal(1280f / 720f, full.GetComponentInChildren<AspectRatioFitter>(true)!.AspectRatio);
        Assert.True(rig.Dispatcher.ScanButton is null || !rig.Dispatcher.ScanButton.ActiveSelf);
        Assert.True(ApplicationManager.Instance!.BackButton!.ActiveSelf);
        // The per-frame lines are trace lines, with the marker of the case.
        Assert.True(rig.World.Logger.Contains(YoutubePlayer.FullScreenTrace + "False", LogLevel.Trace));
        Assert.True(rig.World.Logger.Contains(YoutubePlayer.FlatTrace + "True", LogLevel.Trace));
        Assert.True(rig.World.Logger.Contains(new string('6', 57), LogLevel.Trace));
    }

    [Theory]
    [InlineData(false)] // on the trigger: a tap on its 3D button, its look a material
    [InlineData(true)] // in the 2D panel, the trigger out of view: a press on its button, its look a sprite
    public void ThePlayTogglePausesAndPlaysWithItsLook(bool panel)
    {
        ScanAndPlay(OnTrigger);
        // The first tap lands on the picture, not on a button: it brings up the controls that hold
        // the toggle. Looking away first moves the picture from the trigger to the 2D panel.
        if (panel)
        {
            rig.LookAway();
            rig.TapUi(player.Video2D!.GameObject);
        }
        else rig.TapWorld(player.GameObject);
        var button = Find(panel ? "YoutubePlayPause2D" : "YoutubePlayPause3D");
        var toggle = button.GetComponent<PlayPauseController>()!;
        // Reads the look afresh at each call, and the assertions compare it by reference with the
        // toggle's own sprite or material. The button shows what a press would do, so the pause
        // look belongs to a playing video.
        object? Look() => panel ? button.GetComponent<Image>()!.Sprite : button.GetComponent<MeshRenderer>()!.SharedMaterial;
        var (play, pause) = panel ? ((object?)toggle.PlaySprite, (object?)toggle.PauseSprite) : (toggle.PlayMaterial, toggle.PauseMaterial);
        void Press()
        {
            if (panel) rig.TapUi(button);
            else rig.TapWorld(button);
        }
        Assert.Same(pause, Look());
        Press();
        Assert.False(video.IsPlaying);
        Assert.True(player.pauseCalled);
        Assert.Same(play, Look());
        Press();
        Assert.True(video.IsPlaying);
        Assert.False(player.pauseCalled);
        Assert.Same(pause, Look());
    }

    [Fact]
    public void ExpandingFromTheTriggerAndBackReturnsToThePictureWithTheControlsHidden()
    {
        ScanAndPlay(OnTrigger);
        rig.TapWorld(player.GameObject);
        Assert.True(player.Youtube3DControls!.ActiveSelf);
        rig.TapWorld(Find("YoutubeExpand3D"));
        rig.Step();
        // is2DPlane is expected to be true in full screen too, so it cannot be used on its own to
        // tell the two views apart.
        Assert.True(player.isFullScreen && player.showPlayerControls && player.is2DPlane);
        Assert.True(player.VideoFullScreen!.ActiveSelf);
        Assert.True(player.mainControllerUi!.ActiveSelf && player.ControlBar!.ActiveSelf);
        Assert.True(Find("YoutubeUnExpand").ActiveInHierarchy);

        rig.TapUi(Find("YoutubeUnExpand"));
        rig.Step();
        Assert.False(player.isFullScreen || player.showPlayerControls);
        Assert.False(player.VideoFullScreen.ActiveSelf);
        Assert.False(player.mainControllerUi.ActiveSelf);
        Assert.True(SurfaceShown);
    }

    [Fact]
    public void ThePauseLabelReadsPlayWhilePausedAndPauseWhilePlaying()
    {
        ScanAndPlay(FullScreenType);
        rig.Step(2);
        // The label is fetched once and kept, so the later checks prove that the same text object
        // changes from "II" to ">" and back.
        var label = Find("YoutubePause").GetComponentInChildren<PauseIcon>()!.label!;
        Assert.Equal("II", label.Content);
        var pause = Find("YoutubePause");
        rig.TapUi(pause);
        rig.Step(2);
        Assert.True(player.pauseCalled);
        Assert.False(video.IsPlaying);
        Assert.Equal(">", label.Content);
        // Paused, the bar stays up long after it would have hidden, so the video can be played on.
        rig.Seconds(YoutubePlayer.ControlsIdleSeconds + 1);
        Assert.True(pause.ActiveInHierarchy);
        rig.TapUi(Find("YoutubePause"));
        rig.Step(2);
        Assert.True(video.IsPlaying);
        Assert.Equal("II", label.Content);
        Assert.Same(label, pause.GetComponentInChildren<Text>());

        // Left while paused, the next YouTube trigger still starts by itself.
        rig.TapUi(pause);
        Assert.True(player.pauseCalled);
        rig.TapUi(ApplicationManager.Instance!.BackButton!);
        rig.Step();
        // Leaving has to clear pauseCalled as well as switch the object off; a pause carried over
        // would keep the next video from starting by itself.
        Assert.False(player.GameObject.ActiveSelf || player.pauseCalled);
        // The count is taken before the second scan because the first video's address stays in the
        // list; a new start shows as exactly one more.
        var urls = video.UrlsSet.Count(u => u is not null);
        rig.Scan(OnTrigger);
        rig.Seconds(1.1);
        Assert.Equal(urls + 1, video.UrlsSet.Count(u => u is not null));
        Assert.False(player.pauseCalled);
    }

    [Fact]
    public void TheSurfaceIsHiddenExactlyWhileThe2DPanelShows()
    {
        ScanAndPlay(OnTrigger);
        // Goes round twice, so a state that is only right the first time the trigger is lost or
        // found again is caught.
        foreach (var (away, panel) in new[] { (true, true), (false, false), (true, true), (false, false) })
        {
            if (away) rig.LookAway();
            else rig.LookBack();
            rig.Step();
            Assert.Equal(panel, player.Video2D!.GameObject.ActiveSelf);
            Assert.Equal(!panel, SurfaceShown);
            // The surface has to be hidden by other means than switching off the player's own
            // object, which stays active in both views.
            Assert.True(player.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void DeactivationHidesTheSurfaceAndClearsTheThreeFlags()
    {
        ScanAndPlay(OnTrigger);
        rig.TapWorld(player.GameObject);
        rig.TapWorld(Find("YoutubeExpand3D"));
        rig.Step();
        rig.TapUi(ApplicationManager.Instance!.BackButton!);
        rig.Step();
        Assert.False(player.GameObject.ActiveSelf);
        Assert.False(player.isFullScreen || player.is2DPlane || player.isVideoLoaded);
        Assert.False(player.VideoFullScreen!.ActiveSelf || player.Video2D!.GameObject.ActiveSelf);

        // The next trigger starts from the dispatcher's settings, its surface hidden until the picture comes.
        rig.Scan(OnTrigger);
        // Checked straight after the scan, before the clock moves, so these are the starting
        // values and not the result of loading.
        Assert.True(!player.isFullScreen && player.is2DPlane && !player.showPlayerControls && !player.isVideoLoaded);
        Assert.False(SurfaceShown);
        rig.Seconds(1.1);
        video.BecomeReady();
        rig.Step();
        Assert.True(SurfaceShown);
    }

    [Fact]
    public void TheFullScreenTypeShowsThePictureWithoutTheWayBackToTheTrigger()
    {
        ScanAndPlay(FullScreenType);
        Assert.Equal(new[] { "PlmOcean003" }, resolver.Asked);
        Assert.True(player.VideoFullScreen!.ActiveSelf);
        Assert.True(player.ControlBar!.ActiveSelf);
        // Looked up below the control bar because the button is expected to exist there but be
        // switched off: this content type has no trigger view to go back to.
        Assert.False(player.ControlBar.Transform.Find("YoutubeUnExpand")!.GameObject.ActiveSelf);
        Assert.False(SurfaceShown);
        Assert.True(ApplicationManager.Instance!.BackButton!.ActiveSelf);
        // Left alone, the bar hides itself; a touch brings it back.
        rig.Seconds(YoutubePlayer.ControlsIdleSeconds + 0.1);
        Assert.False(player.ControlBar.ActiveSelf);
        rig.TapAt(new System.Numerics.Vector2(100, 100));
        rig.Step();
        Assert.True(player.ControlBar.ActiveSelf);
        // The back button leaves it: back to scanning.
        rig.TapUi(ApplicationManager.Instance.BackButton);
        rig.Step();
        Assert.False(player.GameObject.ActiveSelf || player.VideoFullScreen.ActiveSelf || player.mainControllerUi!.ActiveSelf);
        Assert.True(rig.Dispatcher.ScanButton!.ActiveSelf);
    }

    [Fact]
    public void APressOnTheSeekBarSeeksToThatFractionOfTheVideo()
    {
        ScanAndPlay(FullScreenType);
        // The press is placed at three quarters of the bar's width on screen. With 300 frames that
        // is 0.75 * 300 = 225, and one frame either way is allowed for rounding.
        var bar = RectTransform.Ensure(Find("ProgressBar")).ScreenRect;
        rig.TapAt(new System.Numerics.Vector2(bar.X + bar.Width * 0.75f, bar.Center.Y));
        Assert.Contains(video.Seeks, f => Math.Abs(f - 225) <= 1);
    }

    [Fact]
    public void TheSoundButtonMutesThePlayersOwnOutput()
    {
        ScanAndPlay(FullScreenType);
        // Taken from the player's own object, so the test shows that this one source is muted and
        // that the second press undoes it.
        var output = player.GetComponent<AudioSource>()!;
        rig.TapUi(Find("YoutubeSound"));
        Assert.True(output.Mute);
        rig.TapUi(Find("YoutubeSound"));
        Assert.False(output.Mute);
    }

    [Fact]
    public void ABrokenStreamIsTriedOnceMoreFromWhereItWasThenGivenUp()
    {
        ScanAndPlay(FullScreenType);
        // Frame 120 is 4.8 seconds in at 25 frames per second. A step runs before the stop so the
        // player can take note of the position, and a stop nobody asked for then plays the part of
        // a stream breaking off.
        video.ShowFrame(120);
        rig.Step();
        video.Stop();
        rig.Step();
        // Two addresses mean the first start plus one retry. The seek to frame 120 is looked for
        // only after the retried stream has reported ready.
        Assert.Equal(2, video.UrlsSet.Count(u => u is not null));
        video.BecomeReady(1280, 720, rate: 25, frames: 300);
        rig.Step();
        Assert.Contains(120L, video.Seeks);
        rig.Step();
        video.Stop();
        // The second break must not lead to a third address: the count stays at 2, and the user
        // gets the status panel while the log gets the reason.
        rig.Step(2);
        Assert.Equal(2, video.UrlsSet.Count(u => u is not null));
        Assert.Contains(rig.World.Logger.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("cannot be played: the stream broke off again"));
        Assert.True(player.statusPanel!.ActiveSelf);
    }

    [Fact]
    public void AVideoWithoutAStreamSaysSoAndTakesTheLoaderDown()
    {
        // The scan is done by hand here because ScanAndPlay insists on an address being set, and
        // this answer has none. The resolver's reason must turn up word for word at the end of the
        // logged message, after the full address from the metadata.
        resolver.Answer = id => YoutubeResolution.None(id, "memory", "has no stream for it");
        rig.Scan(OnTrigger);
        rig.Seconds(1.2);
        Assert.Contains(rig.World.Logger.Entries, e => e.Level == LogLevel.Error
            && e.Message == "YouTube video 'https://www.youtube.com/watch?v=PlmPeaks001' cannot be played: has no stream for it");
        Assert.True(player.statusPanel!.ActiveSelf);
        Assert.Equal(YoutubePlayer.UnavailableText, player.statusText!.Content);
        Assert.False(player.loader!.ActiveSelf);
        Assert.DoesNotContain(video.UrlsSet, u => u is not null);
    }

    [Fact]
    public void ExpandingFromThe2DPanelAndBackReturnsToThePanel()
    {
        ScanAndPlay(OnTrigger);
        rig.LookAway();
        rig.TapUi(player.Video2D!.GameObject);
        Assert.True(player.Youtube2DControls!.ActiveSelf);
        rig.TapUi(Find("YoutubeExpand2D"));
        rig.Step();
        Assert.True(rig.World.Logger.Contains("Youtube Expanded!"));
        Assert.True(player.VideoFullScreen!.ActiveSelf && player.ControlBar!.ActiveSelf);
        rig.TapUi(Find("YoutubeUnExpand"));
        rig.Step();
        Assert.False(player.VideoFullScreen.ActiveSelf);
        // The trigger is still out of view, so leaving full screen leads back to the panel and the
        // surface stays hidden.
        Assert.True(player.Video2D.GameObject.ActiveSelf);
        Assert.False(SurfaceShown);
    }

    [Fact]
    public void AChosenQualityGoesOnFromTheSamePlace()
    {
        // Two streams give the quality list something to choose from. The first, 720p, is expected
        // to play without any choice being made.
        resolver.Answer = id => new YoutubeResolution(id, new[]
        {
            new YoutubeStream("720p", 720, "http://127.0.0.1:9/720"), new YoutubeStream("360p", 360, "http://127.0.0.1:9/360"),
        }, "memory");
        rig.Scan(FullScreenType);
        rig.Seconds(1.1);
        video.BecomeReady(1280, 720, rate: 25, frames: 300);
        rig.Step();
        Assert.Equal("http://127.0.0.1:9/720", video.Url);
        var quality = player.qualityDropdown!;
        Assert.True(quality.GameObject.ActiveInHierarchy);
        video.ShowFrame(80);
        rig.TapUi(quality.GameObject);
        // List items are named by an index from zero and the stream's label, so "Item 1" is the
        // second stream.
        rig.TapUi(FindUnder(quality.ListObject!, "Item 1: 360p"));
        Assert.Equal("http://127.0.0.1:9/360", video.Url);
        // The new stream keeps the rate and length of the old one, so frame 80 is the same moment,
        // 3.2 seconds in, in both.
        video.BecomeReady(640, 360, rate: 25, frames: 300);
        rig.Step();
        Assert.Contains(80L, video.Seeks);
    }

    [Fact]
    public void ACardWithAYoutubeFilmShowsItsButtonsBesideTheFilmAndTheCardWhenTheTriggerGoes()
    {
        // The card's video field holds the text "null", not a JSON null, and the YouTube film must
        // still be the one that plays.
        ScanAndPlay("""{"type":"card","fname":"Carla","lname":"Reyes","video":"null","youtube_video":"https://www.youtube.com/watch?v=PlmStudio05"}""");
        Assert.Equal(new[] { "PlmStudio05" }, resolver.Asked);
        Assert.True(SurfaceShown);
        Assert.True(rig.Dispatcher.BusinessListing3DButtons!.ActiveSelf);
        rig.LookAway();
        Assert.True(player.Video2D!.GameObject.ActiveSelf);
        Assert.True(rig.Dispatcher.businessListingController!.GameObject.ActiveSelf);
        Assert.False(rig.Dispatcher.BusinessListing3DButtons.ActiveSelf);
    }

    [Fact]
    public void TheNativePlayersResultTakesTheContentDown()
    {
        ScanAndPlay(OnTrigger);
        // Set to false first, so that finding it true afterwards proves the result handler set it.
        rig.Dispatcher.isFirstLaunch = false;
        GameObject.Find("AndroidVideoResult")!.GetComponent<AndroidVideoResult>()!.Result("closed");
        rig.Step();
        Assert.True(rig.Dispatcher.isFirstLaunch);
        Assert.False(player.GameObject.ActiveSelf);
        Assert.True(rig.Dispatcher.ScanButton!.ActiveSelf);
    }

    /// <summary>
    /// Searches inactive children too, and throws when nothing matches so a test stops at the
    /// missing item with its name.
    /// </summary>
    private static GameObject FindUnder(GameObject root, string name)
    {
        foreach (var t in root.GetComponentsInChildren<RectTransform>(true))
            if (t.GameObject.Name == name) return t.GameObject;
        throw new InvalidOperationException(name + " is not in the list");
    }

    /// <summary>
    /// xUnit makes a new instance for each test case, so the rig built with it is torn down here
    /// after every one.
    /// </summary>
    public void Dispose() => rig.Dispose();
}

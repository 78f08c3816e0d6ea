/*
 * Calls the dispatcher's enable and disable procedures directly, as if a trigger had just been
 * found or lost, and checks what the media layers then show. Rig builds the layers, wires them to
 * the Dispatcher and takes its world, scan button and recognition from ScanRig; Record makes the
 * trigger data. No real media is loaded: tests set the loaded flags by hand, because these decide
 * whether a lost layer closes or carries on. Build identifier and language are fixed when the Rig
 * is made, since they choose which address of a record is used.
 */
using System.Numerics;
using Pellam.App;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.YouTube;

namespace Pellam.App.Tests;

/// <summary>What the dispatcher does to the media layers when their triggers are found and lost.</summary>
public class MediaProcedureTests
{
    private const string Client = TrackablesController.ClientIdentifier;
    /// <summary>
    /// Stands for a build that takes the default branches: the video theory sets it apart from the
    /// client build, and the full-screen theory from the maker's.
    /// </summary>
    private const string Other = "com.pellam.qel";

    /// <summary>
    /// Counts the calls instead of setting up custom buttons, so a test can tell that this branch
    /// was taken without needing the buttons themselves.
    /// </summary>
    private sealed class Dispatcher : TrackablesController
    {
        public int CustomButtons;

        public override void EnableCustomButtons(JsonResponse response) => CustomButtons++;
    }

    /// <summary>Every media layer with the parts the procedures touch, wired as the scene would.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly ScanRig Scan = new();
        public readonly Dispatcher T;
        public readonly ApplicationManager Manager;
        public readonly GameObject Canvas;
        public readonly Pellam.VideoController Video;
        public readonly ScriptedVideoPlayer Player;
        public readonly VideoButtonsController Bar;
        public readonly AudioController Audio;
        public readonly AudioController Translation;
        public readonly ImageController Image;
        public readonly YoutubePlayer Youtube;
        public readonly ScriptedVideoPlayer YoutubeVideo;
        public readonly Pellam.YoutubeVideoController YoutubeLayer;
        public readonly MovieListingController Movie;
        public readonly FullScreenImageController FullImage;
        public readonly GameObject FullImageWebsite;

        /// <summary>
        /// Canvas comes before the layers, because Layer parents each 2D picture to it. The
        /// language goes in through the manager, the build through the application identifier.
        /// </summary>
        public Rig(string identifier = Other, bool spanish = false)
        {
            World.Application.Identifier = identifier;
            World.AddSystem(new Pellam.Media.MediaSystem());
            Canvas = new GameObject("MainCanvas");
            Canvas.AddComponent<Canvas>();
            Canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
            T = new GameObject("TrackablesController").AddComponent<Dispatcher>();
            T.ScanButton = Scan.ScanButton;
            T.RecordingControls = Obj("RecordingControls");
            T.RecordingControlsMinimized = Obj("RecordingControlsMinimized");
            Manager = new GameObject("ApplicationManager").AddComponent<ApplicationManager>();
            Manager.TrackablesEventController = T;
            Manager.SimpleCloudHandlerScript = Scan.Handler;
            Manager.BackButton = Obj("BackButton", false);
            Manager.current_language = spanish ? ApplicationManager.lanugauges.Spanish : ApplicationManager.lanugauges.English;

            // The player and the controller sit on the surface in the scene, whereas the button
            // bar sits on the 2D panel.
            var (videoObject, videoPanel) = Layer("Video");
            Player = videoObject.AddComponent<ScriptedVideoPlayer>();
            Video = videoObject.AddComponent<Pellam.VideoController>();
            Video.video = videoPanel;
            Video.WebsiteButton = Website("VideoWebsite");
            Video.PlayPause = Obj("PlayPause", false);
            Video.MuteUnmute = Obj("MuteUnmute", false);
            Video.Expand = Obj("Expand", false);
            Bar = videoPanel.GameObject.AddComponent<VideoButtonsController>();
            T.videoController = Video;
            T.videoButtonsController = Bar;

            // Sound has no surface or panel, so these are plain inactive objects. Translations
            // reuse AudioController with their own website button.
            Audio = Obj("Audio", false).AddComponent<AudioController>();
            Audio.WebsiteButton = Website("AudioWebsite");
            Translation = Obj("Translation", false).AddComponent<AudioController>();
            Translation.WebsiteButton = Website("TranslationWebsite");
            T.audioController = Audio;
            T.translationController = Translation;

            var (imageObject, imagePanel) = Layer("ImageLayer");
            Image = imageObject.AddComponent<ImageController>();
            Image.Image = imagePanel.GameObject;
            Image.WebsiteButton = Website("ImageWebsite");
            T.imageController = Image;

            var (youtubeObject, youtubePanel) = Layer("YoutubePlayer");
            Youtube = youtubeObject.AddComponent<YoutubePlayer>();
            YoutubeVideo = Obj("YoutubeVideoPlayer").AddComponent<ScriptedVideoPlayer>();
            Youtube.videoPlayer = YoutubeVideo;
            Youtube.Video2D = youtubePanel;
            Youtube.Youtube2DControls = Obj("Youtube2DControls");
            Youtube.Youtube3DControls = Obj("Youtube3DControls");
            Youtube.websiteButton = Website("YoutubePlayerWebsite");
            T.youtubePlayer = Youtube;
            // YouTube is split over two objects: the player on the surface and this layer beside
            // it. Both own a website button, and the build decides which one gets the address.
            YoutubeLayer = Obj("YoutubeLayer").AddComponent<Pellam.YoutubeVideoController>();
            YoutubeLayer.WebsiteButton = Website("YoutubeLayerWebsite");
            T.YouTubevideoController = YoutubeLayer;

            Movie = Obj("MovieListing", false).AddComponent<MovieListingController>();
            T.movieListingController = Movie;
            // The video layer gets the listing too, because for a trailer clip it is this layer
            // that shows the listing once the clip is ready.
            Video.MovieListing = Movie.GameObject;

            FullImage = Obj("FullImage", false).AddComponent<FullScreenImageController>();
            // The image controller gets its top panel but no reference to the website button, so
            // the button is reached through this hierarchy. Keep the nesting and the order: the
            // title first, then the group that holds the button.
            FullImage.TopPannel = Obj("TopPannel");
            FullImage.TopPannel.Transform.SetParent(FullImage.Transform);
            Obj("Title").Transform.SetParent(FullImage.TopPannel.Transform);
            var group = Obj("Buttons");
            group.Transform.SetParent(FullImage.TopPannel.Transform);
            FullImageWebsite = Website("FullImageWebsite");
            FullImageWebsite.Transform.SetParent(group.Transform);
            T.fullScreenImageController = FullImage;
        }

        public World World => Scan.World;

        public static GameObject Obj(string name, bool active = true)
        {
            var g = new GameObject(name);
            g.SetActive(active);
            return g;
        }

        /// <summary>
        /// Starts inactive and without an address, so a test can tell filling in the address from
        /// showing the button.
        /// </summary>
        private static GameObject Website(string name)
        {
            var g = Obj(name, false);
            g.AddComponent<WebsiteButtonController>();
            return g;
        }

        /// <summary>A layer surface (mesh, aspect component, inactive) and its 2D picture on the canvas.</summary>
        private (GameObject, RawImage) Layer(string name)
        {
            var layer = Primitives.Create(PrimitiveType.Plane, name);
            var aspect = layer.AddComponent<AspectRatioController>();
            aspect.canvasScaler = Canvas;
            var panel = UiFactory.CreateRawImage(name + "2D", Canvas.Transform);
            panel.GameObject.SetActive(false);
            aspect.video = panel;
            // Switched off last, after the wiring, so that a procedure has to activate the layer
            // for it to show.
            layer.SetActive(false);
            return (layer, panel);
        }

        public string? Url(GameObject button) => button.GetComponent<WebsiteButtonController>()!.url;

        /// <summary>
        /// Looks at the renderer, not at the active state: a layer that has moved to its panel is
        /// still active while its mesh is hidden.
        /// </summary>
        public bool Surface(Component layer) => layer.GetComponent<MeshRenderer>()!.Enabled;

        /// <summary>
        /// Both control objects start active, so this cannot hold until a procedure has hidden
        /// them. The scan button must be showing as well.
        /// </summary>
        public bool RecordingControlsHidden => !T.RecordingControls!.ActiveSelf && !T.RecordingControlsMinimized!.ActiveSelf && Scan.ScanButton.ActiveSelf;

        /// <summary>Messages in the order logged, from the first of <paramref name="first"/> on.</summary>
        public List<(LogLevel, string)> LogFrom(string first)
        {
            var all = World.Logger.Entries.Select(e => (e.Level, e.Message)).ToList();
            var i = all.FindIndex(e => e.Message == first);
            // A message that was not logged gives an empty list, so the caller's comparison fails
            // with a readable difference instead of an exception.
            return i < 0 ? new() : all.GetRange(i, all.Count - i);
        }

        public void Dispose()
        {
            // The manager and the last response are reached through statics, so both are cleared
            // here; otherwise the next test would start with this one's leftovers.
            EngineObject.DestroyImmediate(Manager.GameObject);
            SimpleCloudHandler.jsonResponse = null;
            Scan.Dispose();
        }
    }

    /// <summary>
    /// Builds a trigger record; an argument left out stays null, as a field absent from the record.
    /// The sizes are fixed at 1920 by 1080 for the content and 1000 by 800 for the trigger, and the
    /// scale and panel size checks rest on them.
    /// </summary>
    private static JsonResponse Record(string type, string? ar = null, string? video = null, string? spanishVideo = null, string? website = null,
        string? spanishWebsite = null, string? custom = null, string? youtube = null)
    {
        var r = new JsonResponse { type = type, arContentUrl = ar, video = video, spanishVideo = spanishVideo, website = website, spanishWebsite = spanishWebsite, youtube_video = youtube };
        r.custom_button_meta.text = custom;
        r.location.cWidth = 1920;
        r.location.cheight = 1080;
        r.location.width = 1000;
        r.location.height = 800;
        return r;
    }

    /// <summary>
    /// The client build takes spanishVideo in Spanish when there is one, otherwise arContentUrl; it
    /// ignores video, so the fourth row keeps the earlier clip. The other build takes arContentUrl,
    /// then video, and ignores the Spanish clip. With neither set it stores null over the earlier
    /// clip. Its log line joins video and arContentUrl with "---", null counting as nothing.
    /// </summary>
    public static TheoryData<string, bool, string?, string?, string?, string?, string[]> VideoClips => new()
    {
        // build, Spanish, video, arContentUrl, spanishVideo → clip, log lines (E: error level)
        { Client, true, null, "a.mp4", "es.mp4", "es.mp4", ["E:Spanish", "E:Spanish not null"] },
        { Client, true, null, "a.mp4", null, "a.mp4", ["Spanish", "Spanish null"] },
        { Client, false, null, "a.mp4", "es.mp4", "a.mp4", ["Spanish double null"] },
        { Client, false, "v.mp4", null, null, "earlier.mp4", ["Spanish double null"] },
        { Other, true, "v.mp4", null, "es.mp4", "v.mp4", ["E:v.mp4---"] },
        { Other, false, "v.mp4", "a.mp4", null, "a.mp4", ["E:v.mp4---a.mp4"] },
        { Other, false, null, null, null, null, ["E:---"] },
    };

    [Theory]
    [MemberData(nameof(VideoClips))]
    public void TheVideoClipIsChosenByBuildAndLanguage(string build, bool spanish, string? video, string? ar, string? spanishVideo, string? clip, string[] lines)
    {
        using var rig = new Rig(build, spanish);
        // A clip and a site are set beforehand on the layer and the bar, so that "left as it was"
        // can be told from "cleared".
        rig.Video.ClipURL = "earlier.mp4";
        rig.Bar.InitializeVideoUrls("earlier.mp4", "earlier.example.com");
        var record = Record("video", ar, video, spanishVideo, "example.com", "es.example.com");
        rig.T.InitializeVideo(record);

        Assert.Equal(clip, rig.Video.ClipURL);
        Assert.Equal(clip, rig.Bar.videoUrl);
        // When the clip is kept, its site is kept too. Otherwise the bar gets the record's
        // ordinary website, even for the Spanish clip, whose own site goes into spanishUrl.
        var expectedSite = clip == "earlier.mp4" ? "earlier.example.com" : "example.com";
        Assert.Equal(expectedSite, rig.Bar.websiteUrl);
        Assert.Equal(clip == "es.mp4" ? "es.example.com" : "", rig.Bar.spanishUrl);
        // The prefix marks the expected level and is not part of the message: "E:v.mp4---" means
        // "v.mp4---" at error level. The first line also locates the start of the run in the log.
        var first = lines[0].StartsWith("E:") ? lines[0][2..] : lines[0];
        var logged = rig.LogFrom(first).Take(lines.Length);
        Assert.Equal(lines.Select(l => l.StartsWith("E:") ? (LogLevel.Error, l[2..]) : (LogLevel.Info, l)), logged);
        // And the layer is on the trigger, sized from the record, its controls as the flag says.
        Assert.True(rig.Video.GameObject.ActiveSelf);
        // The surface keeps the content's shape: 0.192 to 0.108 is the same 16:9 as 1920 to 1080.
        Assert.Equal(new Vector3(0.192f, 0.0001f, 0.108f), rig.Video.Transform.LocalScale);
        Assert.False(rig.Video.PlayPause!.ActiveSelf);
    }

    /// <summary>
    /// For full screen it is the maker's build that looks at the language and keeps the earlier
    /// clip when arContentUrl is missing. The client build behaves like the default here, taking
    /// video despite Spanish being on. The "asdas" error line, expected in the last row alone,
    /// tells which branch ran.
    /// </summary>
    [Theory]
    [InlineData(TrackablesController.MakerIdentifier, true, null, "a.mp4", "es.mp4", "es.mp4", false)]
    [InlineData(TrackablesController.MakerIdentifier, false, null, "a.mp4", "es.mp4", "a.mp4", false)]
    [InlineData(TrackablesController.MakerIdentifier, false, "v.mp4", null, null, "earlier.mp4", false)]
    [InlineData(Client, true, "v.mp4", null, "es.mp4", "v.mp4", false)]
    [InlineData(Other, false, "v.mp4", "a.mp4", null, "a.mp4", true)]
    public void TheFullScreenClipIsChosenByBuildAndLanguage(string build, bool spanish, string? video, string? ar, string? spanishVideo, string clip, bool marker)
    {
        using var rig = new Rig(build, spanish);
        rig.Video.ClipURL = "earlier.mp4";
        rig.Bar.InitializeVideoUrls("earlier.mp4", "");
        rig.T.InitializeFullScreenVideo(Record("video_full_screen", ar, video, spanishVideo));
        Assert.Equal(clip, rig.Video.ClipURL);
        Assert.Equal(clip, rig.Bar.videoUrl);
        Assert.Equal(marker, rig.World.Logger.Contains("asdas", LogLevel.Error));
        Assert.True(rig.Video.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A custom button counts only if the record also has a website, and it then replaces the
    /// website button. The Spanish address is in each record, but just the client build running in
    /// Spanish uses it.
    /// </summary>
    [Theory]
    [InlineData(Other, false, true, false, 0, "example.com")]
    [InlineData(Other, false, true, true, 1, null)] // the custom button takes the website's place
    [InlineData(Other, false, false, true, 0, null)] // no website: neither button
    [InlineData(Client, true, true, false, 0, "es.example.com")]
    [InlineData(Client, false, true, false, 0, "example.com")]
    public void AVideoTriggerGetsItsWebsiteOrCustomButton(string build, bool spanish, bool website, bool custom, int customButtons, string? url)
    {
        using var rig = new Rig(build, spanish);
        rig.T.EnableVideo(Record("video", "a.mp4", website: website ? "example.com" : null, spanishWebsite: "es.example.com", custom: custom ? "Buy" : null));
        Assert.Equal(customButtons, rig.T.CustomButtons);
        Assert.Equal(url, rig.Url(rig.Video.WebsiteButton!));
        Assert.Equal(url is not null, rig.Video.isWebsite);
        Assert.False(rig.Video.WebsiteButton!.ActiveSelf); // shown by the layer once the clip is ready
    }

    /// <summary>
    /// The clip is not marked as loaded, so losing the trigger closes the layer instead of moving
    /// the video to its panel, and the website and attachment flags are reset with it.
    /// </summary>
    [Fact]
    public void AVideoLostBeforeItsClipLoadedClosesAndTakesItsButtonsAlong()
    {
        using var rig = new Rig();
        rig.T.RecordingControls!.SetActive(true);
        rig.T.EnableVideo(Record("video", "a.mp4", website: "example.com"));
        rig.T.DisableVideo();
        Assert.False(rig.Video.GameObject.ActiveSelf);
        Assert.False(rig.Video.isWebsite);
        Assert.False(rig.Video.isAttachedVideo);
        Assert.True(rig.RecordingControlsHidden);
    }

    /// <summary>
    /// Unlike a video, a sound shows its custom button even without a website, as the last row
    /// expects; with both set, the custom button again wins and the address stays empty.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, null, false)]
    [InlineData(true, false, 0, "example.com", true)]
    [InlineData(true, true, 1, null, false)]
    [InlineData(false, true, 1, null, false)] // the custom button shows, with no address
    public void AnAudioTriggerFillsItsLayer(bool website, bool custom, int customButtons, string? url, bool isWebsite)
    {
        using var rig = new Rig();
        rig.T.EnableAudio(Record("audio", "track.mp3", website: website ? "example.com" : null, custom: custom ? "Tickets" : null));
        Assert.Equal("track.mp3", rig.Audio.ClipURL);
        Assert.True(rig.Audio.GameObject.ActiveSelf);
        Assert.Equal(customButtons, rig.T.CustomButtons);
        Assert.Equal(url, rig.Url(rig.Audio.WebsiteButton!));
        Assert.Equal(isWebsite, rig.Audio.isWebsite);
        if (custom) Assert.True(rig.World.Logger.Contains("custome_button_meta"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SoundLostWhileLoadingClosesButKeepsPlayingOnceLoaded(bool translation)
    {
        using var rig = new Rig();
        var layer = translation ? rig.Translation : rig.Audio;
        // The two local functions let one sequence of steps run against both sound layers, which
        // are expected to behave alike.
        void Found() { if (translation) rig.T.EnableTranslation(Record("translation", website: "example.com")); else rig.T.EnableAudio(Record("audio", "t.mp3", website: "example.com")); }
        void Lost() { if (translation) rig.T.DisableTranslation(); else rig.T.DisableAudio(); }

        Found();
        // The loaded case goes first because it leaves the layer open; the second loss, with the
        // flag off, then closes the same layer.
        layer.AudioLoaded = true;
        Lost();
        Assert.True(layer.GameObject.ActiveSelf);
        Assert.True(layer.isWebsite);

        layer.AudioLoaded = false;
        rig.T.RecordingControlsMinimized!.SetActive(true);
        Lost();
        Assert.False(layer.GameObject.ActiveSelf);
        Assert.False(layer.isWebsite);
        Assert.True(rig.RecordingControlsHidden);
    }

    [Fact]
    public void ATranslationTakesEveryLanguageAndLogsThemInOrder()
    {
        using var rig = new Rig();
        var r = Record("translation", website: "example.com");
        (r.english, r.spanish, r.french, r.japanese, r.portuguese) = ("en.mp3", "es.mp3", "fr.mp3", "ja.mp3", "false");
        rig.T.EnableTranslation(r);
        Assert.Equal(("en.mp3", "es.mp3", "fr.mp3", "ja.mp3", "false"),
            (rig.Translation.ClipURL, rig.Translation.SpanishClip, rig.Translation.FrenchClip, rig.Translation.JapaneseClip, rig.Translation.PortugueseClip));
        // Seven lines are taken: five addresses between the two TCheck markers.
        Assert.Equal(new[] { "TCheck", "en.mp3", "es.mp3", "fr.mp3", "ja.mp3", "false", "TCheck1" }, rig.LogFrom("TCheck").Take(7).Select(e => e.Item2));
        Assert.True(rig.Translation.isWebsite);
        Assert.True(rig.Translation.GameObject.ActiveSelf);
    }

    [Fact]
    public void AnImageGoesToItsPictureWhenLostAfterLoadingAndBackWhenFoundAgain()
    {
        using var rig = new Rig();
        var record = Record("image", "picture.png");
        rig.T.EnableImage(record);
        Assert.Equal("picture.png", rig.Image.ImageUrl);
        Assert.True(rig.Image.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0.192f, 0.0001f, 0.108f), rig.Image.Transform.LocalScale);

        // Setting this flag is what makes the loss move the picture to the canvas instead of
        // closing the layer.
        rig.Image.ImageLoaded = true;
        rig.Image.isWebsite = true;
        rig.T.DisableImage();
        Assert.True(rig.Image.Image!.ActiveSelf);
        Assert.False(rig.Surface(rig.Image));
        Assert.True(rig.Image.WebsiteButton!.ActiveSelf);
        // The panel must fit the canvas width of 1080 and keep the content's shape: 939.13 × 1080
        // / 1920 is 528.26.
        Assert.True(Vector2.Distance(new Vector2(939.13f, 528.26f), rig.Image.Image.GetComponent<RectTransform>()!.SizeDelta) < 0.01f);

        // Finding the same trigger again moves the picture back: the mesh returns and the canvas
        // copy goes, so the two do not show together.
        rig.T.EnableImage(record);
        Assert.True(rig.Surface(rig.Image));
        Assert.False(rig.Image.Image.ActiveSelf);
    }

    [Fact]
    public void AnImageLostBeforeItLoadedClosesWithTheRecordingControls()
    {
        using var rig = new Rig();
        rig.T.EnableImage(Record("image", "picture.png", custom: "Shop"));
        Assert.Equal(1, rig.T.CustomButtons);
        rig.T.RecordingControls!.SetActive(true);
        // Switched on by hand, so that the check below proves the loss hides it.
        rig.Image.WebsiteButton!.SetActive(true);
        rig.T.DisableImage();
        Assert.False(rig.Image.GameObject.ActiveSelf);
        Assert.False(rig.Image.WebsiteButton.ActiveSelf);
        Assert.True(rig.RecordingControlsHidden);
    }

    /// <summary>
    /// The client build in Spanish takes spanishVideo, otherwise arContentUrl. The other build
    /// falls back to youtube_video when arContentUrl is null, but not when it is empty: "" is kept
    /// as the address although "yt-other" is there.
    /// </summary>
    [Theory]
    [InlineData(Client, true, "yt-en", "yt-es", null, "yt-es")]
    [InlineData(Client, false, "yt-en", "yt-es", null, "yt-en")]
    [InlineData(Other, true, "yt-en", "yt-es", "yt-other", "yt-en")]
    [InlineData(Other, false, "", null, "yt-other", "")]
    [InlineData(Other, false, null, null, "yt-other", "yt-other")]
    [InlineData(Other, false, null, null, "", "")]
    public void TheYoutubeAddressIsChosenByBuildAndLanguage(string build, bool spanish, string? ar, string? spanishVideo, string? youtube, string url)
    {
        using var rig = new Rig(build, spanish);
        rig.T.EnableYoutubeVideo(Record("youtube_video", ar, spanishVideo: spanishVideo, youtube: youtube));
        Assert.Equal(url, rig.Youtube.youtubeUrl);
        Assert.Equal((false, true, false), (rig.Youtube.isFullScreen, rig.Youtube.is2DPlane, rig.Youtube.showPlayerControls));
        Assert.True(rig.Youtube.GameObject.ActiveSelf);
        Assert.False(rig.Surface(rig.Youtube)); // until the player has its picture
    }

    [Fact]
    public void AYoutubeVideoLostWhilePlayingGoesOnInItsPanelAndComesBackWhenFoundAgain()
    {
        using var rig = new Rig();
        var record = Record("youtube_video", "yt-1", website: "example.com");
        rig.T.EnableYoutubeVideo(record);
        Assert.Equal("example.com", rig.Url(rig.YoutubeLayer.WebsiteButton!));
        Assert.True(rig.YoutubeLayer.isWebsite);
        // These four lines imitate a player that has its picture: the video is ready, both objects
        // are marked loaded, and passing false shows the mesh that was hidden until then.
        rig.YoutubeVideo.BecomeReady();
        rig.Youtube.isVideoLoaded = true;
        rig.YoutubeLayer.VideoLoaded = true;
        Utility.DisableMeshRenderer(false, rig.Youtube.GameObject);

        rig.T.DisableYoutubeVideo();
        Assert.True(rig.Youtube.Video2D!.GameObject.ActiveSelf);
        Assert.False(rig.Surface(rig.Youtube));
        Assert.False(rig.Youtube.Youtube3DControls!.ActiveSelf);
        Assert.True(rig.YoutubeLayer.isWebsite);

        rig.T.EnableYoutubeVideo(record);
        Assert.True(rig.Surface(rig.Youtube));
        Assert.False(rig.Youtube.Video2D.GameObject.ActiveSelf);
        Assert.False(rig.Youtube.Youtube2DControls!.ActiveSelf);

        // isVideoLoaded is still true at this point, so that flag alone does not keep the layer
        // open once the video is paused and VideoLoaded is off.
        rig.YoutubeVideo.Pause();
        rig.YoutubeLayer.VideoLoaded = false;
        rig.T.DisableYoutubeVideo();
        Assert.False(rig.Youtube.GameObject.ActiveSelf);
        // The object is inactive, but its renderer is left switched on, so this says nothing about
        // what can be seen now.
        Assert.True(rig.Surface(rig.Youtube)); // ready for the next time
        Assert.False(rig.YoutubeLayer.isWebsite);
        Assert.True(rig.RecordingControlsHidden);
    }

    /// <summary>
    /// In the client build the player's own button is filled and shown straight away, and the
    /// separate YouTube layer keeps isWebsite false. The playing test covers the other build, where
    /// the address goes to that layer.
    /// </summary>
    [Fact]
    public void TheClientBuildPutsTheYoutubeWebsiteOnThePlayersOwnButton()
    {
        using var rig = new Rig(Client, spanish: true);
        rig.T.EnableYoutubeVideo(Record("youtube_video", "yt-1", website: "example.com", spanishWebsite: "es.example.com"));
        Assert.True(rig.Youtube.websiteButton!.ActiveSelf);
        Assert.Equal("es.example.com", rig.Url(rig.Youtube.websiteButton));
        Assert.False(rig.YoutubeLayer.isWebsite);
    }

    [Fact]
    public void AFullScreenYoutubeVideoStaysOnceLoadedAndOtherwiseGivesTheScanButtonBack()
    {
        using var rig = new Rig();
        rig.T.InitializeYoutTubeFullscreen(Record("youtube_video_full_screen", "yt-9"));
        Assert.Equal("yt-9", rig.Youtube.youtubeUrl);
        // The reverse of the flags set for a video on its trigger: full screen on, plane off,
        // player controls on.
        Assert.Equal((true, false, true), (rig.Youtube.isFullScreen, rig.Youtube.is2DPlane, rig.Youtube.showPlayerControls));
        Assert.True(rig.Youtube.GameObject.ActiveSelf);
        rig.Youtube.isVideoLoaded = true;
        rig.T.DeInitializeYouTubeVideo();
        Assert.True(rig.Youtube.GameObject.ActiveSelf);
        rig.Youtube.isVideoLoaded = false;
        // Hidden by hand, so that its return shows the closing branch ran; in the loaded case
        // above the layer stayed open.
        rig.Scan.ScanButton.SetActive(false);
        rig.T.DeInitializeYouTubeVideo();
        Assert.False(rig.Youtube.GameObject.ActiveSelf);
        Assert.True(rig.Scan.ScanButton.ActiveSelf);
    }

    [Fact]
    public void AMovieListingShowsWithItsVideoAndAListingWithoutMediaNeverShows()
    {
        using var rig = new Rig();
        // Neither arContentUrl nor youtube_video is set, so no layer may open, the listing
        // included.
        rig.T.EnableMovieListing(Record("movie"));
        Assert.False(rig.Movie.GameObject.ActiveSelf);
        Assert.False(rig.Video.GameObject.ActiveSelf);
        Assert.False(rig.Youtube.GameObject.ActiveSelf);

        // With a YouTube address the listing appears at once, whereas a clip in arContentUrl opens
        // the video layer and leaves the listing hidden at first.
        rig.T.EnableMovieListing(Record("movie", youtube: "yt-trailer"));
        Assert.True(rig.Movie.GameObject.ActiveSelf);
        Assert.True(rig.Youtube.GameObject.ActiveSelf);
        // The procedure gets the record again to know which media to close. A new record with the
        // same content does as well as the first one.
        rig.T.DisableMovieListing(Record("movie", youtube: "yt-trailer"));
        Assert.False(rig.Movie.GameObject.ActiveSelf);

        var trailer = Record("movie", "trailer.mp4");
        rig.T.EnableMovieListing(trailer);
        Assert.True(rig.Video.isMovieListing);
        Assert.True(rig.Video.GameObject.ActiveSelf);
        Assert.False(rig.Movie.GameObject.ActiveSelf); // the video layer shows it once the clip is ready
        rig.T.DisableMovieListing(trailer);
        Assert.False(rig.Video.isMovieListing);
        Assert.False(rig.Video.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("example.com/page", "http://example.com/page")]
    [InlineData("https://example.com", "https://example.com")]
    [InlineData(null, null)]
    public void AWebsiteTriggerOpensTheBrowserAndLeavesRecognitionOff(string? website, string? opened)
    {
        using var rig = new Rig();
        rig.T.RecordingControls!.SetActive(true);
        // Switched on first, so that finding it off afterwards proves the procedure did it.
        rig.Scan.Reco.CloudRecoEnabled = true;
        rig.T.EnableWebsite(website);
        var urls = ((RecordingUrlOpener)rig.World.Application.UrlOpener).Opened;
        Assert.Equal(opened is null ? Array.Empty<string>() : new[] { opened }, urls);
        if (opened is null) Assert.True(rig.World.Logger.Contains("The trigger's website is not set; nothing to open.", LogLevel.Error));
        Assert.False(rig.Scan.Reco.CloudRecoEnabled);
        Assert.True(rig.RecordingControlsHidden);
    }

    [Fact]
    public void AFullScreenImageTakesItsAddressAndWebsiteAndStaysOnceLoaded()
    {
        using var rig = new Rig();
        rig.T.EnableImageFullScreen(Record("image_full_screen", "big.png", website: "example.com"));
        Assert.Equal("big.png", rig.FullImage.ImageUrl);
        Assert.True(rig.FullImage.GameObject.ActiveSelf);
        Assert.Equal("example.com", rig.Url(rig.FullImageWebsite));
        Assert.True(rig.FullImage.isWebsite);
        Assert.False(rig.Scan.ScanButton.ActiveSelf);

        // The same rule as for the other layers: a loaded image outlives its trigger, while one
        // still loading closes and loses its website flag.
        rig.FullImage.ImageLoaded = true;
        rig.T.DisableImageFullScreen();
        Assert.True(rig.FullImage.GameObject.ActiveSelf);
        rig.FullImage.ImageLoaded = false;
        rig.T.DisableImageFullScreen();
        Assert.False(rig.FullImage.GameObject.ActiveSelf);
        Assert.False(rig.FullImage.isWebsite);
    }

    [Fact]
    public void ALocalFullScreenVideoUsesTheVideoLayerWithoutSizes()
    {
        using var rig = new Rig();
        var aspect = rig.Video.GetComponent<AspectRatioController>()!;
        // A size left over from an earlier trigger, set so that the zeros below show a reset. A
        // local clip comes with a file name and no record, so there are no sizes to take over.
        aspect.contentWidth = 5;
        rig.T.RecordingControls!.SetActive(true);
        rig.T.InitializeLocalFullScreenVideo("kettle.mp4");
        Assert.Equal("kettle.mp4", rig.Video.ClipURL);
        Assert.Equal((0f, 0f, 0f, 0f), (aspect.contentWidth, aspect.contentHeight, aspect.triggerWidth, aspect.triggerHeight));
        Assert.True(rig.Video.GameObject.ActiveSelf);
        Assert.True(rig.RecordingControlsHidden);
    }
}

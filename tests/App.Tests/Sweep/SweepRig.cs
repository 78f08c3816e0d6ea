using System.Numerics;
using Pellam.App;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;
using Pellam.Platform.AR;
using Pellam.ContentServer.Samples;
using Pellam.Platform.Build;

namespace Pellam.App.Tests.Sweep;

/// <summary>
/// The app as a user meets it, headless on a manual clock: the AR scene the app builds for a
/// build profile, a camera that sees one sample trigger's print, recognition by the real content
/// service, and taps through the input system. The video layer's player is the scripted one,
/// ready as soon as it has a clip, so what shows never depends on how fast a decoder is.
/// </summary>
internal sealed class SweepRig : IDisposable
{
    public const double Frame = 1.0 / 30;

    public readonly World World = new();
    public readonly FakeCamera Camera;
    public readonly FakeTracker Tracker;
    public readonly RecordingUrlOpener Urls = new();
    private readonly HttpRecognitionClient recognition;

    public SweepRig(BuildProfile build, string serviceAddress, CameraFrame picture, float aspect, string? kettleFilm, StagedShowFiles? show = null)
    {
        World.Application.Identifier = build.ApplicationIdentifier;
        World.Application.ProductName = build.ProductName;
        World.Application.UrlOpener = Urls;
        World.AddSystem(new MediaSystem());
        // The native plug-in's calls are recorded, as on a phone they leave the app.
        Android = World.AddSystem(new Pellam.Platform.Android.AndroidBridge());
        Camera = new FakeCamera(picture);
        Tracker = new FakeTracker(Camera) { Aspect = aspect };
        recognition = new HttpRecognitionClient(serviceAddress);
        World.AddSystem(new ArSession { Camera = Camera, Recognition = new AtOnce(recognition), Tracker = Tracker });
        // The app's folders, as an installed app has them: the recording controls (wanted from the
        // first start on) write and look for their files there.
        World.Application.PersistentDataPath = Path.Combine(folders, "data");
        World.Application.TemporaryCachePath = Path.Combine(folders, "cache");
        Directory.CreateDirectory(World.Application.PersistentDataPath);
        Directory.CreateDirectory(World.Application.TemporaryCachePath);
        // A user past the onboarding (the tutorial seen, the language chosen): the sweep is of the triggers' content.
        World.Preferences.SetInt("Tutorial", 1);
        World.Preferences.SetInt("LanguageSelectorFlag", 1);
        MainSceneBuilder.Register(World, new MainSceneAssets(kettleFilm, Variants: build.Scene, PresenterShow: show, Settings: SettingsSite.From(build)));
        World.Scenes.LoadScene(SceneNames.First);
        Step(10);
        World.AddSystem(new TapSystem { IsOverUi = p => EventSystem.Ensure(World).IsPointerOverUi(p) });
        Dispatcher = ApplicationManager.Instance!.TrackablesEventController!;
        var layer = Dispatcher.videoController!;
        EngineObject.DestroyImmediate(layer.GetComponent<MediaVideoPlayer>());
        EngineObject.DestroyImmediate(layer.GetComponent<VideoPlayer>());
        Player = layer.GameObject.AddComponent<ScriptedVideoPlayer>();
        layer.PlayPause!.GetComponent<VideoPlayPause>()!.AttacedPlayer = Player;
    }

    /// <summary>The presenter show's files in a generated content folder.</summary>
    public static StagedShowFiles ShowIn(string content)
    {
        string F(string key) => Path.Combine(content, Pellam.Tools.Content.AppAssets.Folder,
            Pellam.Tools.Content.AppAssets.Show.Single(m => m.Key == key).Item.File);
        return new StagedShowFiles(F(ShowKeys.FirstFilm), F(ShowKeys.SecondFilm), F(ShowKeys.DoorOpen), F(ShowKeys.DoorClose), F(ShowKeys.Robot));
    }

    public TrackablesController Dispatcher { get; }

    public Pellam.Platform.Android.AndroidBridge Android { get; }

    public ScriptedVideoPlayer Player { get; }

    public GameObject ScanButton => Dispatcher.ScanButton!;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            SettleDownloads();
            Camera.Next();
            World.Input.BeginFrame();
            World.Step(Frame);
            // The clip is ready the frame it is asked for.
            if (Player is { IsPrepared: false, Url.Length: > 0 } p && p.GameObject.ActiveInHierarchy) p.BecomeReady();
            // A playing clip shows a new picture every frame.
            if (Player is { IsPlaying: true } playing) playing.Deliver(1);
        }
    }

    /// <summary>
    /// Lets every download sent so far finish before the next frame, as if the network were
    /// instant: each frame then sees the same state in every run.
    /// </summary>
    private void SettleDownloads()
    {
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (World.RequestsRunning > 0 && DateTime.UtcNow < limit) Thread.Yield();
    }

    /// <summary>Presses and releases the scan button and steps until the service answered and the scan ended, or it ran out.</summary>
    public void Scan()
    {
        var scan = ScanButton;
        Touch(RectTransform.Ensure(scan).ScreenRect.Center, TouchPhase.Began);
        Touch(RectTransform.Ensure(scan).ScreenRect.Center, TouchPhase.Ended);
        var bar = ApplicationManager.Instance!.SimpleCloudHandlerScript!.scanBar!;
        for (var i = 0; i < 40 && bar.ActiveSelf; i++) Step();
    }

    public void Tap(Control control)
    {
        var point = control.Screen();
        Touch(point, TouchPhase.Began);
        Touch(point, TouchPhase.Ended);
    }

    private void Touch(Vector2 point, TouchPhase phase)
    {
        SettleDownloads();
        Support.ArSceneSteps.Touch(World, Camera, point, phase, Frame);
    }

    private readonly string folders = Directory.CreateTempSubdirectory("pellam-sweep-").FullName;

    public void Dispose()
    {
        Support.ArSceneSteps.TearDown(World);
        // A recording a swept control started is process-wide; the next test starts without it.
        RecordingController.isRecording = false;
        recognition.Dispose();
        try { Directory.Delete(folders, recursive: true); } catch (IOException) { }
    }

    /// <summary>The service's answer is in by the frame after the picture was sent, so scans take the same frames every run.</summary>
    private sealed class AtOnce(IRecognitionClient inner) : IRecognitionClient
    {
        public Task<RecognitionResponse> RecognizeAsync(byte[] jpeg, CancellationToken cancellationToken) =>
            Task.FromResult(inner.RecognizeAsync(jpeg, cancellationToken).GetAwaiter().GetResult());
    }
}

/// <summary>Something the user can press: a live UI button, or an object on the trigger that answers taps.</summary>
internal sealed record Control(string Path, GameObject Target, bool OnScreen)
{
    public Vector2 Screen()
    {
        if (OnScreen) return RectTransform.Ensure(Target).ScreenRect.Center;
        var p = Pellam.Engine.Camera.Main!.WorldToScreenPoint(Target.Transform.Position);
        return new Vector2(p.X, p.Y);
    }
}

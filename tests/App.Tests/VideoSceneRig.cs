using System.Numerics;
using Pellam.App;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;
using Pellam.Platform.AR;

namespace Pellam.App.Tests;

/// <summary>
/// The AR scene as the app builds it, on the fake AR back ends, with the video layer's player
/// swapped for a scripted one. Triggers are scanned and tracked the app's own way.
/// </summary>
internal sealed class VideoSceneRig : IDisposable
{
    public const double Frame = 0.02;

    public readonly World World = new();
    public readonly FakeCamera Camera = new();
    public readonly FakeRecognition Service = new();
    public readonly FakeTracker Tracker;
    public readonly TrackablesController Dispatcher;
    public readonly Pellam.VideoController Video;
    public readonly ScriptedVideoPlayer Player;
    public readonly VideoButtonsController Bar;
    public readonly FullscreenVideoController Full;
    private int targets;

    public VideoSceneRig(string? identifier = null, bool spanish = false, MainSceneAssets? assets = null)
    {
        if (identifier is not null) World.Application.Identifier = identifier;
        if (spanish) World.Preferences.SetString("LANG", "Spa");
        // As the host does: the media system is there before any sound or video needs it.
        World.AddSystem(new MediaSystem());
        Tracker = new FakeTracker(Camera);
        World.AddSystem(new ArSession { Camera = Camera, Recognition = Service, Tracker = Tracker });
        MainSceneBuilder.Register(World, assets);
        World.Scenes.LoadScene(SceneNames.First);
        for (var i = 0; i < 10; i++) Step();
        World.AddSystem(new TapSystem { IsOverUi = p => EventSystem.Ensure(World).IsPointerOverUi(p) });
        Dispatcher = ApplicationManager.Instance!.TrackablesEventController!;
        Video = Dispatcher.videoController!;
        Bar = Dispatcher.videoButtonsController!;
        Full = Dispatcher.FullscreenVideo!.GetComponent<FullscreenVideoController>()!;

        // The scripted player takes the media player's place on the layer and on its play button.
        var layer = Video.GameObject;
        EngineObject.DestroyImmediate(layer.GetComponent<MediaVideoPlayer>());
        EngineObject.DestroyImmediate(layer.GetComponent<VideoPlayer>());
        Player = layer.AddComponent<ScriptedVideoPlayer>();
        Video.PlayPause!.GetComponent<VideoPlayPause>()!.AttacedPlayer = Player;
    }

    public GameObject Surface => Video.GameObject;

    public bool SurfaceShown => Surface.ActiveInHierarchy && Surface.GetComponent<MeshRenderer>()!.Enabled;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Camera.Next();
            World.Input.BeginFrame();
            World.Step(Frame);
        }
    }

    public void Seconds(double seconds) => Step((int)Math.Round(seconds / Frame));

    /// <summary>Scans with the trigger in view and waits until it is tracked.</summary>
    public void Scan(string metadata)
    {
        int Found() => World.Logger.Entries.Count(e => e.Message == "Trackable poster found");
        var before = Found();
        var scan = GameObject.Find("ScanButton")!;
        TapUi(scan);
        Service.InView = new TargetSearchResult((++targets).ToString("x32"), "poster", metadata, null);
        Camera.TriggerPose = ScanRig.Ahead;
        for (var i = 0; i < 30 && Found() == before; i++) Step();
        Assert.True(Found() > before, "the trigger was not found");
        Service.InView = null;
    }

    /// <summary>Scans a video trigger and lets its clip become ready.</summary>
    public void ScanAndPlay(string metadata, int width = 1280, int height = 720)
    {
        Scan(metadata);
        Seconds(1.1);
        Player.BecomeReady(width, height);
        Step();
    }

    public void LookAway()
    {
        Camera.TriggerPose = null;
        Step(2);
    }

    public void LookBack()
    {
        Camera.TriggerPose = ScanRig.Ahead;
        Step(2);
    }

    public void TapUi(GameObject target) => TapAt(RectTransform.Ensure(target).ScreenRect.Center);

    public void TapWorld(GameObject target)
    {
        var p = Pellam.Engine.Camera.Main!.WorldToScreenPoint(target.Transform.Position);
        TapAt(new Vector2(p.X, p.Y));
    }

    public void TapAt(Vector2 point)
    {
        Touch(point, TouchPhase.Began);
        Touch(point, TouchPhase.Ended);
    }

    public void Touch(Vector2 point, TouchPhase phase) => Support.ArSceneSteps.Touch(World, Camera, point, phase, Frame);

    public void Dispose() => Support.ArSceneSteps.TearDown(World);
}

using System.Numerics;
using Pellam.App;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;
using Pellam.Platform.AR;

namespace Pellam.App.Tests.Support;

/// <summary>
/// The AR scene as the app builds it, with a loopback server for the layers' media, taps on 3D
/// controls and the trigger held 2 m in front of the camera. Triggers are found and lost
/// through the dispatcher, as the tracking handler reports them.
/// </summary>
internal sealed class LayerRig : IDisposable
{
    public const double Frame = 1.0 / 60;

    public readonly World World = new();
    public readonly LoopbackServer Server = LoopbackServer.Start();
    public readonly TrackablesController Dispatcher;
    public readonly ApplicationManager Manager;
    public readonly GameObject Trigger;

    public LayerRig()
    {
        World.Screen.SetSize(540, 960);
        World.AddSystem(new ArSession { Camera = new FakeCamera(), Recognition = new FakeRecognition(), Tracker = new FakeTracker(new FakeCamera()) });
        World.AddSystem(new TapSystem());
        SimpleCloudHandler.jsonResponse = null;
        CustomDefaultTrackableEventHandler.isNewResult = false;
        // A user who has been through the tutorial (and, in the client build, chosen a language): nothing covers the scene's own controls.
        World.Preferences.SetInt("Tutorial", 1);
        World.Preferences.SetInt("LanguageSelectorFlag", 1);
        MainSceneBuilder.Register(World);
        World.Scenes.LoadScene(SceneNames.Main);
        World.Step(Frame);
        Manager = ApplicationManager.Instance!;
        Dispatcher = Manager.TrackablesEventController!;
        Trigger = Manager.DefaultEventTrackableHandler!.GameObject;
        Trigger.Transform.Position = ScanRig.Ahead.Position;
        Trigger.Transform.Rotation = ScanRig.Ahead.Rotation;
    }

    public AudioController Audio => Dispatcher.audioController!;

    public AudioController Translation => Dispatcher.translationController!;

    public ImageController Image => Dispatcher.imageController!;

    public FullScreenImageController FullScreenImage => Dispatcher.fullScreenImageController!;

    public GameObject Back => Manager.BackButton!;

    public double Now => World.Time.TimeSinceStart;

    /// <summary>A trigger found with this record: it becomes the current one and the dispatcher shows its layer.</summary>
    public JsonResponse Show(JsonResponse record)
    {
        SimpleCloudHandler.jsonResponse = record;
        Dispatcher.OnTrackingFound(record);
        return record;
    }

    /// <summary>An "audio" trigger with its track.</summary>
    public JsonResponse ShowSound(string? url) => Show(new JsonResponse { type = "audio", arContentUrl = url });

    /// <summary>A "translation" trigger with its five tracks ("false" for a language without one).</summary>
    public JsonResponse ShowTranslation(string? english, string? spanish, string? french = "false", string? japanese = "false", string? portuguese = "false") =>
        Show(new JsonResponse { type = "translation", english = english, spanish = spanish, french = french, japanese = japanese, portuguese = portuguese });

    /// <summary>An "image" or "image_full_screen" trigger.</summary>
    public JsonResponse ShowImage(string type, string? url, float angle = 0, string? website = null)
    {
        var r = new JsonResponse { type = type, arContentUrl = url, website = website };
        r.location.angle = angle;
        return Show(r);
    }

    /// <summary>The camera moves away from the current trigger.</summary>
    public void Lose() => Dispatcher.OnTrackingLost(SimpleCloudHandler.jsonResponse);

    /// <summary>The current trigger comes back into view.</summary>
    public void FoundAgain() => Dispatcher.OnTrackingFound(SimpleCloudHandler.jsonResponse);

    /// <summary>
    /// Frames of 1/60 s. A sound layer's clip rebuild (beside the main loop) started in a frame
    /// is waited for before the next one, so every run sees it finish at the same frame.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step(Frame);
            WaitFor(() => !Audio.IsRebuilding && !Translation.IsRebuilding, "a clip rebuild");
        }
    }

    public void RunFor(double seconds)
    {
        var end = Now + seconds - 1e-9;
        while (Now < end) Step();
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds (at most <paramref name="seconds"/> of game time).</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 5)
    {
        var end = Now + seconds;
        while (!condition())
        {
            if (Now >= end) return false;
            Step();
        }
        return true;
    }

    /// <summary>Waits (real time, no frames) for something the network thread does.</summary>
    public static void WaitFor(Func<bool> condition, string what)
    {
        if (!SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(20))) throw new TimeoutException("timed out waiting for " + what);
    }

    /// <summary>A tap (press and release) on a 3D object, through the camera and the tap system.</summary>
    public void Tap(GameObject target) => TapAt(target.Transform.Position);

    /// <summary>A tap on whatever stands at a world point.</summary>
    public void TapAt(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        TouchAt(new Vector2(p.X, p.Y));
    }

    /// <summary>A press and release on an on-screen control, through the input system.</summary>
    public void Press(GameObject control) => TouchAt(Pellam.Engine.UI.RectTransform.Ensure(control).ScreenRect.Center);

    private void TouchAt(Vector2 point)
    {
        World.Input.BeginFrame();
        World.Input.FeedTouch(new Touch(0, point, Vector2.Zero, TouchPhase.Began));
        Step();
        World.Input.BeginFrame();
        World.Input.FeedTouch(new Touch(0, point, Vector2.Zero, TouchPhase.Ended));
        Step();
        World.Input.BeginFrame();
    }

    public AudioSource Source(AudioController layer) => layer.source!;

    /// <summary>The loudest of the output's latest 1024 samples: what the listener hears.</summary>
    public static float Loudness(AudioSource source)
    {
        var samples = new float[1024];
        source.GetOutputData(samples, 0);
        return samples.Max(Math.Abs);
    }

    public int Count(string line) => World.Logger.Entries.Count(e => e.Message == line);

    public void Dispose()
    {
        SimpleCloudHandler.jsonResponse = null;
        EngineObject.DestroyImmediate(Manager.GameObject);
        World.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

using System.Numerics;
using Pellam.App;
using Pellam.Engine;
using Pellam.Platform.AR;

namespace Pellam.App.Tests.Support;

/// <summary>
/// The AR scene with the app's own models on a manual clock, the trigger straight ahead, and a
/// finger (mouse and first touch, as the window feeds them) driven frame by frame.
/// </summary>
internal sealed class ModelSceneRig : IDisposable
{
    public const double Frame = 1.0 / 60;

    public readonly World World = new();
    public readonly FakeCamera Camera = new();
    public readonly FakeRecognition Service = new();

    /// <param name="assets">What the host hands the scene; none by default.</param>
    /// <param name="media">With the real media system, so films decode beside the frames.</param>
    public ModelSceneRig(MainSceneAssets? assets = null, bool media = false)
    {
        SimpleCloudHandler.jsonResponse = null;
        World.Screen.SetSize(540, 960);
        World.AddSystem(new ArSession { Camera = Camera, Recognition = Service, Tracker = new FakeTracker(Camera) });
        // Taps on the models as the window delivers them: the interface is asked first.
        World.AddSystem(new TapSystem { IsOverUi = p => Pellam.Engine.UI.EventSystem.Ensure(World).IsPointerOverUi(p) });
        World.AddSystem(new AnimationSystem());
        if (media) World.AddSystem(new Pellam.Media.MediaSystem());
        // A user past the onboarding (the tutorial seen, the language chosen): nothing covers the scene.
        World.Preferences.SetInt("Tutorial", 1);
        World.Preferences.SetInt("LanguageSelectorFlag", 1);
        MainSceneBuilder.Register(World, assets ?? MainSceneAssets.None);
        World.Scenes.LoadScene(SceneNames.First);
        Step(10);
    }

    public ThreeDModelsController Models => ApplicationManager.Instance!.TrackablesEventController!.threeDModelsController!;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Camera.Next();
            World.Input.BeginFrame();
            World.Step(Frame);
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; the network and the decoder run beside the frames.</summary>
    public void StepUntil(Func<bool> condition, string what) => ArSceneSteps.StepUntil(condition, what, () => Step());

    /// <summary>Takes the trigger out of view until it is lost.</summary>
    public void Lose()
    {
        Camera.TriggerPose = null;
        Step(10);
    }

    /// <summary>Scans with the trigger in view until it is tracked.</summary>
    public void Find(string metadata)
    {
        ApplicationManager.Instance!.SimpleCloudHandlerScript!.EnableTracking();
        Service.InView = new TargetSearchResult(new string('c', 32), "poster", metadata, null);
        Camera.TriggerPose = ScanRig.Ahead;
        Step(20);
    }

    /// <summary>Where an object stands on the screen (pixels from the bottom-left).</summary>
    public Vector2 OnScreen(GameObject o)
    {
        var p = Pellam.Engine.Camera.GetMain(World)!.WorldToScreenPoint(o.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>One frame of the finger at <paramref name="point"/>: the mouse moves there and the first touch reports it.</summary>
    public void Finger(Vector2 point, TouchPhase phase, Vector2 last)
    {
        Camera.Next();
        World.Input.BeginFrame();
        World.Input.FeedMouse(point, [phase is not (TouchPhase.Ended or TouchPhase.Canceled), false, false]);
        World.Input.FeedTouch(new Pellam.Engine.Touch(0, point, point - last, phase));
        World.Step(Frame);
    }

    /// <summary>A press at <paramref name="from"/>, <paramref name="frames"/> frames moving by <paramref name="step"/> each, then the release.</summary>
    public void Drag(Vector2 from, Vector2 step, int frames)
    {
        // The mouse rests at the press point first, so the press itself moves nothing.
        Camera.Next();
        World.Input.BeginFrame();
        World.Input.FeedMouse(from, [false, false, false]);
        World.Step(Frame);
        Finger(from, TouchPhase.Began, from);
        var p = from;
        for (var i = 0; i < frames; i++)
        {
            var next = p + step;
            Finger(next, step == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, p);
            p = next;
        }
        Finger(p, TouchPhase.Ended, p);
    }

    /// <summary>Two fingers about <paramref name="centre"/> whose spacing goes from <paramref name="from"/> to <paramref name="to"/> pixels.</summary>
    public void Pinch(Vector2 centre, float from, float to, int frames)
    {
        Vector2 a0 = centre, b0 = centre;
        for (var i = 0; i <= frames + 1; i++)
        {
            var span = i > frames ? to : from + (to - from) * i / frames;
            var a = centre + new Vector2(span / 2, 0);
            var b = centre - new Vector2(span / 2, 0);
            var phase = i == 0 ? TouchPhase.Began : i > frames ? TouchPhase.Ended : TouchPhase.Moved;
            Camera.Next();
            World.Input.BeginFrame();
            World.Input.FeedMouse(a, [phase != TouchPhase.Ended, false, false]);
            World.Input.FeedTouch(new Pellam.Engine.Touch(0, a, i == 0 ? Vector2.Zero : a - a0, phase));
            World.Input.FeedTouch(new Pellam.Engine.Touch(1, b, i == 0 ? Vector2.Zero : b - b0, phase));
            World.Step(Frame);
            (a0, b0) = (a, b);
        }
    }

    public void Dispose()
    {
        if (ModelBundleSample.Instance is { } b) EngineObject.DestroyImmediate(b.GameObject);
        ArSceneSteps.TearDown(World);
    }
}

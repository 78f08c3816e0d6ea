using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.AR;
using Pellam.App.Tests.Support;

namespace Pellam.App.Tests.Bundle;

/// <summary>
/// One run of the app against a <see cref="BundleService"/>: the AR scene as the app builds it,
/// with the service as its bundle storage, its preferences and download cache in folders that
/// outlive the run (so a second rig is the app's next start), and a manual clock. Screens are
/// pressed through the input system.
/// </summary>
internal sealed class BundleRig : IDisposable
{
    public const double Frame = 1.0 / 60;

    public readonly World World = new();
    public readonly FakeCamera Camera = new();
    public readonly FakeRecognition Recognition = new();

    /// <param name="tutorialClosed">The user closed the tutorial in an earlier run, so the prompt comes at start.</param>
    public BundleRig(BundleService service, string home, bool onDemand = false, bool tutorialClosed = true, string identifier = "com.pellam.ar", string? tutorialClip = null, SettingsSite? settings = null)
    {
        World.Screen.SetSize(540, 960);
        World.Preferences = new Preferences(Path.Combine(home, "preferences.json"));
        if (tutorialClosed) World.Preferences.SetInt("Tutorial", 1);
        World.Application.TemporaryCachePath = Path.Combine(home, "cache");
        World.Application.Identifier = identifier;
        World.AddSystem(new ArSession { Camera = Camera, Recognition = Recognition, Tracker = new FakeTracker(Camera) });
        SimpleCloudHandler.jsonResponse = null;
        CustomDefaultTrackableEventHandler.isNewResult = false;
        MainSceneBuilder.Register(World, new MainSceneAssets(BundleStorage: service.Host, TutorialClip: tutorialClip, Settings: settings));
        World.Scenes.LoadScene(SceneNames.Main);
        World.Step(Frame);
        Bundle = ModelBundleSample.Instance!;
        Bundle.models_LoadOnTriggerDetect = onDemand;
    }

    public ModelBundleSample Bundle { get; }

    public ThreeDModelsController Holder => EngineObject.FindObjectOfType<ThreeDModelsController>(true)!;

    public TutorialVideo Tutorial => GameObject.Find("TutorialController")!.GetComponent<TutorialVideo>()!;

    public Preferences Prefs => World.Preferences;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Camera.Next();
            World.Step(Frame);
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; the network and the bundle reader run beside the frames.</summary>
    public void StepUntil(Func<bool> condition, string what) => ArSceneSteps.StepUntil(condition, what, () => Step());

    /// <summary>A tap on a screen control, through the input system.</summary>
    public void Tap(GameObject control)
    {
        var point = RectTransform.Ensure(control).ScreenRect.Center;
        foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Ended })
        {
            World.Input.BeginFrame();
            World.Input.FeedTouch(new Touch(0, point, Vector2.Zero, phase));
            Step();
        }
        World.Input.BeginFrame();
    }

    /// <summary>One of the bundle's screens by its object's name (found while hidden too).</summary>
    public GameObject Screen(string name) => name switch
    {
        "PromptScreen" => Tutorial.promptScreen!,
        "ModelBundleScreen" => Tutorial.modelBundleScreen!,
        "PleaseWaitScreen" => Tutorial.pleaseWaitScreen!,
        _ => Tutorial.errorScreen!,
    };

    public GameObject Control(string screen, string name) => Screen(screen).Transform.Find("Card")!.Find(name)!.GameObject;

    public Text ScreenText(string screen) => Control(screen, screen.Replace("Screen", "Text", StringComparison.Ordinal)).GetComponent<Text>()!;

    /// <summary>The camera sees a trigger with this metadata: scan, recognition, tracking, the dispatcher.</summary>
    public void Find(string metadata)
    {
        Recognition.InView = null;
        Camera.TriggerPose = null;
        Step(5);
        ApplicationManager.Instance!.SimpleCloudHandlerScript!.EnableTracking();
        Recognition.InView = new TargetSearchResult(new string('c', 32), "poster", metadata, null);
        Camera.TriggerPose = ScanRig.Ahead;
        Step(20);
    }

    public int Count(string line) => World.Logger.Entries.Count(e => e.Message == line);

    public bool Logged(Func<string, bool> match) => World.Logger.Entries.Any(e => match(e.Message));

    public void Dispose()
    {
        SimpleCloudHandler.jsonResponse = null;
        if (ApplicationManager.Instance is { } m) EngineObject.DestroyImmediate(m.GameObject);
        if (ModelBundleSample.Instance is { } b) EngineObject.DestroyImmediate(b.GameObject);
        World.Dispose();
    }
}

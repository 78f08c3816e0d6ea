/*
 * Exercises the app's single-instance objects and the manager's content reset inside simulated
 * worlds. Each test builds its own World or ScanRig, loads scenes from registered builder
 * delegates or wires objects by hand, then steps frames or calls ResetContent and inspects what is
 * left. ApplicationManager.Instance, RecordingController.isRecording and the recorder's list of
 * stops are static and so not tied to one world. Tests therefore destroy the manager or lazy
 * singleton they finish with, and the reset test puts the recording flag back.
 */
using Pellam.App;
using Pellam.Engine;

namespace Pellam.App.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because the reset test writes the static RecordingController.isRecording.
/// </summary>
[Collection(Pellam.App.Tests.Recording.RecordingStateCollection.Name)]
public class SingletonAndResetTests
{
    /// <summary>
    /// The empty subclass closes the generic over a type used by these tests alone, and its name is
    /// the one expected in the duplicate error below.
    /// </summary>
    private sealed class QrScanner : GenericSingletonClass<QrScanner>
    {
    }

    [Fact]
    public void ASecondPersistentManagerInALaterSceneDestroysItself()
    {
        using var world = new World();
        GameObject? second = null;
        // Spanish marks the first manager, so the later check shows that its state survived the
        // scene change along with the object.
        world.Scenes.Register("First", _ => new GameObject("AppManager").AddComponent<ApplicationManager>().current_language = ApplicationManager.lanugauges.Spanish);
        world.Scenes.Register("MainScene", _ =>
        {
            second = new GameObject("AppManager");
            second.AddComponent<ApplicationManager>();
        });
        world.Scenes.LoadScene("First");
        var first = ApplicationManager.Instance!;
        world.Scenes.LoadScene("MainScene");
        // Destruction is checked after two frames, so the duplicate need not vanish during
        // LoadScene itself.
        world.StepFrames(2);

        Assert.Same(first, ApplicationManager.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Equal(ApplicationManager.lanugauges.Spanish, first.current_language);
        Assert.True(second!.IsDestroyed);
        // The manager outlives scene loads, so it is destroyed by hand; left alive, it could make
        // a later test's own manager count as the duplicate.
        EngineObject.DestroyImmediate(first.GameObject);
    }

    [Fact]
    public void TheLazySingletonMakesOneHiddenObjectAndComplainsAboutSeveral()
    {
        using var world = new World();
        var a = QrScanner.Instance;
        Assert.True(a.GameObject.IsHidden);
        Assert.Same(a, QrScanner.Instance);
        Assert.Single(world.FindObjectsOfType<QrScanner>());
        // With the hidden instance gone, the next Instance call has to search again, and this time
        // it meets two candidates: it returns x, the one created first, and logs an error.
        EngineObject.DestroyImmediate(a.GameObject);

        var x = new GameObject("x").AddComponent<QrScanner>();
        new GameObject("y").AddComponent<QrScanner>();
        Assert.Same(x, QrScanner.Instance);
        Assert.True(world.Logger.Contains("There is more than one QrScanner in the scene.", LogLevel.Error));
    }

    [Fact]
    public void AHiddenLazySingletonLivesOnWhenTheNextSceneLoads()
    {
        using var world = new World();
        world.Scenes.Register("A", _ => new GameObject("a"));
        world.Scenes.Register("B", _ => new GameObject("b"));
        world.Scenes.LoadScene("A");
        // Made while scene A is active and by neither builder, so only its own persistence can
        // carry it into B.
        var made = QrScanner.Instance;
        world.Scenes.LoadScene("B");
        world.Step(0.02);
        Assert.False(made.IsDestroyed);
        Assert.Same(made, QrScanner.Instance);
        EngineObject.DestroyImmediate(made.GameObject);
    }

    [Fact]
    public void TheStartUpReportIsSentThreeSecondsAfterTheAppStartsThoughTheArSceneReplacedTheFirst()
    {
        using var analytics = new AnalyticsCapture();
        using var world = new World();
        world.Application.ProductName = "PellamAR";
        var camera = new FakeCamera();
        world.AddSystem(new Pellam.Platform.AR.ArSession { Camera = camera, Recognition = new FakeRecognition(), Tracker = new FakeTracker(camera) });
        MainSceneBuilder.Register(world);
        world.Scenes.LoadScene(SceneNames.First);
        // Steps of 0.02 s up to 3.2 s make about 160 frames of simulated time, passing the
        // three-second mark by a small margin without really waiting.
        for (var t = 0.0; t < 3.2; t += 0.02) world.Step(0.02);
        Assert.Equal(SceneNames.MainLower, world.Scenes.ActiveScene.Name);
        // The raw JSON keeps its quotation marks, so the searches below match whole string values
        // and not fragments of longer ones.
        var sent = string.Join("\n", analytics.Flush().Select(r => r.GetRawText()));
        Assert.Contains("\"PellamAR Started\"", sent);
        Assert.Contains("\"Google Analytics Event\"", sent);
        Assert.Contains("\"Working\"", sent);
        if (ApplicationManager.Instance is { } m) EngineObject.DestroyImmediate(m.GameObject);
    }

    /// <summary>
    /// Replaces the real stop with a note of the object's name. The list is shared by both
    /// instances, so it shows the order of the calls as well as their number.
    /// </summary>
    private sealed class StopRecorder : RecordingController
    {
        public static readonly List<string> Stops = new();

        public override void StopRecording() => Stops.Add(Name);
    }

    [Fact]
    public void ResetTakesEveryLayerDownAndLeavesTheScanButtonUp()
    {
        using var rig = new ScanRig();
        var t = new GameObject("TrackablesController").AddComponent<TrackablesController>();
        // Objects start active unless told otherwise: those the reset must hide begin visible and
        // those it must show begin hidden, so a reset that did nothing would fail.
        GameObject Obj(string n, bool active = true)
        {
            var g = new GameObject(n);
            g.SetActive(active);
            return g;
        }
        T Layer<T>(string n) where T : Component, new() => Obj(n).AddComponent<T>();

        t.audioController = Layer<AudioController>("Audio");
        t.translationController = Layer<AudioController>("Translation");
        t.imageController = Layer<ImageController>("ImageLayer");
        t.imageController.Image = Obj("Image2D");
        t.imageController.WebsiteButton = Obj("ImageWebsite");
        t.videoController = Layer<Pellam.VideoController>("VideoLayer");
        t.videoController.video = Obj("Video2D").AddComponent<Pellam.Engine.UI.RawImage>();
        t.videoController.Expand = Obj("Expand");
        t.videoController.PlayPause = Obj("PlayPause");
        t.videoController.isAttachedVideo = true;
        t.YouTubevideoController = Layer<Pellam.YoutubeVideoController>("YouTubeLayer");
        t.businessListingController = Layer<BusinessListingController>("Card");
        t.businessListingControllerObserver = Layer<BusinessListingController>("CardObserver");
        t.customButtonsController = Layer<CustomButtonController>("Custom");
        t.customButtonsController.CircleButton = Obj("Circle");
        t.customButtonsController.customButton = Obj("CustomHolder", active: false);
        t.youtubePlayer = Layer<Pellam.Platform.YouTube.YoutubePlayer>("YoutubePlayer");
        t.fullScreenImageController = Layer<FullScreenImageController>("FullImage");
        t.fullScreenImageController.SettingsButton = Obj("Settings", active: false);
        t.fullScreenImageController.ScanButton = Obj("FullScan", active: false);
        t.threeDModelsController = Layer<ThreeDModelsController>("Models");
        t.threeDModelsController.halloween = Obj("Lantern");
        t.ScanButton = rig.ScanButton;
        t.ScanButton.SetActive(false);
        t.RecordingControlsMinimized = Obj("MiniControls");
        t.recordingController = Obj("Full").AddComponent<StopRecorder>();
        t.recordingControllerMinimized = Obj("Mini").AddComponent<StopRecorder>();
        // No field receives this camera or its light; the reset has to find the light by itself.
        var arCamera = Obj("ARCamera");
        var light = Obj("Light");
        light.Transform.SetParent(arCamera.Transform);

        var manager = Obj("AppManager").AddComponent<ApplicationManager>();
        manager.TrackablesEventController = t;
        manager.SimpleCloudHandlerScript = rig.Handler;
        manager.BackButton = Obj("BackButton");

        RecordingController.isRecording = true;
        StopRecorder.Stops.Clear();
        manager.ResetContent();
        // Put back before the asserts, so that a failing one cannot leave the static flag set for
        // later tests.
        RecordingController.isRecording = false;

        // Find looks objects up by name, so a name listed here must not also belong to another
        // active object in the world. The name goes into the message because one assert serves the
        // whole list.
        foreach (var name in new[] { "Audio", "Translation", "ImageLayer", "Image2D", "ImageWebsite", "VideoLayer", "Video2D", "Expand",
                     "PlayPause", "YouTubeLayer", "Card", "CardObserver", "Circle", "YoutubePlayer", "FullImage", "Lantern", "MiniControls", "BackButton" })
            Assert.True(GameObject.Find(name) is null, name + " should be down");
        Assert.False(light.ActiveSelf);
        Assert.True(t.customButtonsController.customButton!.ActiveSelf);
        Assert.True(t.fullScreenImageController.SettingsButton!.ActiveSelf);
        Assert.True(t.fullScreenImageController.ScanButton!.ActiveSelf);
        Assert.True(rig.ScanButton.ActiveSelf);
        Assert.False(t.videoController.isAttachedVideo);
        Assert.Equal(new System.Numerics.Vector3(0, 180, 0), Round(t.videoController.Transform.LocalEulerAngles));
        Assert.Equal(new[] { "Full", "Mini" }, StopRecorder.Stops);
        // The scan button is up again, yet the reset itself leaves cloud recognition off.
        Assert.False(rig.Reco.CloudRecoEnabled);
        // Parts every scene has are reported when missing; optional ones are skipped quietly.
        Assert.DoesNotContain(rig.World.Logger.Entries, e => e.Message.StartsWith("NullReferenceException: "));
        EngineObject.DestroyImmediate(manager.GameObject);
    }

    [Fact]
    public void AMissingRequiredPartIsReportedAndTheResetGoesOn()
    {
        using var world = new World();
        // None of this controller's fields is set. Two separate reports and the hidden back button
        // together show that the first missing part did not end the reset.
        var t = new GameObject("T").AddComponent<TrackablesController>();
        var manager = new GameObject("AppManager").AddComponent<ApplicationManager>();
        manager.TrackablesEventController = t;
        manager.BackButton = new GameObject("BackButton");
        manager.ResetContent();
        Assert.True(world.Logger.Contains("NullReferenceException: customButtonsController", LogLevel.Error));
        Assert.True(world.Logger.Contains("NullReferenceException: videoController", LogLevel.Error));
        Assert.False(manager.BackButton.ActiveSelf);
        EngineObject.DestroyImmediate(manager.GameObject);
    }

    /// <summary>
    /// Rounds each angle to a whole degree, so a float result such as 179.9999 still equals the
    /// expected 180.
    /// </summary>
    private static System.Numerics.Vector3 Round(System.Numerics.Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}

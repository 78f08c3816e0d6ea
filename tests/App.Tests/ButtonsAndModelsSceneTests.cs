/*
 * Runs the main scene with a fake camera, recognition service and tracker, to check that a scanned
 * trigger's metadata brings up the right model, card or button. Rig loads the scene and lets it
 * settle; Find then puts a trigger in front of the camera and steps frames until the content is
 * there. Clearing the camera's trigger pose plays losing the trigger, and ResetContent plays the
 * back button. Results are read after further frames, since content appears and goes as the world
 * steps.
 */
using System.Numerics;
using Pellam.App;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.AR;

namespace Pellam.App.Tests;

public class ButtonsAndModelsSceneTests
{
    /// <summary>
    /// Owns the world and the three fakes. The response, the ApplicationManager and the
    /// ModelBundleSample are reached through statics, so a rig must be disposed before the next one
    /// starts.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly World World = new();
        public readonly FakeCamera Camera = new();
        public readonly FakeRecognition Service = new();
        public readonly FakeTracker Tracker;

        public Rig()
        {
            SimpleCloudHandler.jsonResponse = null;
            // The tracker is built on the same camera the session uses, so a pose set on Camera is
            // what the tracker follows.
            Tracker = new FakeTracker(Camera);
            World.AddSystem(new ArSession { Camera = Camera, Recognition = Service, Tracker = Tracker });
            // A user who has been through the tutorial (and, in the client build, chosen a language): nothing covers the scene's own controls.
            World.Preferences.SetInt("Tutorial", 1);
            World.Preferences.SetInt("LanguageSelectorFlag", 1);
            MainSceneBuilder.Register(World);
            World.Scenes.LoadScene(SceneNames.First);
            // Ten frames let the scene finish starting before a test looks for its objects.
            for (var i = 0; i < 10; i++) Step();
        }

        public void Step()
        {
            // The camera moves to its next frame first, so the world's step has a new picture to
            // work on.
            Camera.Next();
            World.Step(1.0 / 30);
        }

        /// <summary>Scans with the trigger in view until it is tracked.</summary>
        public void Find(string metadata)
        {
            // Tracking is switched on before the trigger comes into view, as starting a scan would
            // do.
            ApplicationManager.Instance!.SimpleCloudHandlerScript!.EnableTracking();
            // The service decides what is recognised and with which metadata, while the camera's
            // pose decides where it is seen. Both are needed, and the twenty frames leave time for
            // one to follow the other.
            Service.InView = new TargetSearchResult(new string('b', 32), "poster", metadata, null);
            Camera.TriggerPose = ScanRig.Ahead;
            for (var i = 0; i < 20; i++) Step();
        }

        public void Dispose()
        {
            SimpleCloudHandler.jsonResponse = null;
            // Both instances are destroyed by hand while their world still exists, so the next rig
            // doesn't meet them.
            if (ApplicationManager.Instance is { } m) EngineObject.DestroyImmediate(m.GameObject);
            if (ModelBundleSample.Instance is { } b) EngineObject.DestroyImmediate(b.GameObject);
            World.Dispose();
        }
    }

    [Fact]
    public void AThreeDTriggerShowsItsModelOnTheTrigger()
    {
        using var rig = new Rig();
        rig.Find("{\"type\":\"3d\",\"model\":\"marble\"}");
        var dispatcher = ApplicationManager.Instance!.TrackablesEventController!;
        var marble = dispatcher.threeDModelsController!.Marble!;
        Assert.True(marble.ActiveInHierarchy);
        // The model hangs two levels below the image target, so it moves with the trigger.
        Assert.Same(GameObject.Find("ImageTarget")!.Transform, marble.Transform.Parent!.Parent);
        Assert.True(marble.GetComponentsInChildren<MeshRenderer>().Count > 0);
    }

    /// <summary>
    /// Follows one card through its three states: standing on the trigger, on the screen after the
    /// trigger is lost, and gone after the back button.
    /// </summary>
    [Fact]
    public void ACardStandsItsButtonsOnTheTriggerMovesToTheScreenWhenLostAndGoesWithTheBackButton()
    {
        using var rig = new Rig();
        rig.Find("{\"type\":\"card\",\"fname\":\"Ben\",\"phoneNumber\":\"555-0199\",\"emalAddress\":\"ben@okafor.example\",\"video\":\"null\"}");
        var stand = GameObject.Find("BusinessListing3DButtons")!;
        // The card has a phone number and a mail address, so those two buttons and the save button
        // show, in hierarchy order.
        Assert.Equal(new[] { "CallButton", "MailButton", "SaveContactButton" }, stand.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name));

        // A null pose means the camera no longer sees the trigger; the loss is given ten frames to
        // take effect.
        rig.Camera.TriggerPose = null;
        for (var i = 0; i < 10; i++) rig.Step();
        var card = GameObject.Find("BusinessListing")!;
        Assert.False(stand.ActiveSelf);
        // Three buttons on the screen stand 250 apart around the centre, at -250, 0 and 250, and
        // the call button comes first.
        Assert.Equal(new Vector3(-250, 0, 0), card.Transform.Find("CallButton")!.LocalPosition);

        ApplicationManager.Instance!.ResetContent();
        rig.Step();
        Assert.Null(GameObject.Find("BusinessListing"));
        Assert.Null(GameObject.Find("BusinessListingObserver"));
    }

    /// <summary>
    /// The pose is left in place, so the trigger stays in view for the five frames after the reset.
    /// The card must not come back on the screen or on the trigger during them.
    /// </summary>
    [Fact]
    public void BackWhileTheCardIsStillTrackedLeavesNothingOnScreen()
    {
        using var rig = new Rig();
        rig.Find("{\"type\":\"card\",\"phoneNumber\":\"555-0199\",\"video\":\"null\"}");
        ApplicationManager.Instance!.ResetContent();
        for (var i = 0; i < 5; i++) rig.Step();
        Assert.Null(GameObject.Find("BusinessListing"));
        Assert.Null(GameObject.Find("BusinessListing3DButtons"));
    }

    [Fact]
    public void EveryKnownKeyHasAModelOnTheTriggerAndTheBundleSlotWaitsEmpty()
    {
        using var rig = new Rig();
        var dispatcher = ApplicationManager.Instance!.TrackablesEventController!;
        var models = dispatcher.threeDModelsController!;
        // Goes through the controller's own key table, so a key added there without a model in the
        // scene fails here, with the key as the message.
        foreach (var (key, slot) in ThreeDModelsController.DispatcherKeys)
        {
            var model = models.GetSlot(slot);
            Assert.True(model is not null, key);
            // Models wait inactive until a trigger asks for them, which is why the renderers are
            // looked up with inactive ones included.
            Assert.False(model!.ActiveSelf, key);
            Assert.NotEmpty(model.GetComponentsInChildren<MeshRenderer>(true));
        }
        // This slot has no model in the scene, unlike those in the key table.
        Assert.Null(models.nomadic);
        var local = dispatcher.localModelsController!;
        foreach (var key in new[] { "Ferry2", "dalvino", "kettle", "figure", "comet" }) Assert.NotNull(local.ModelFor(key));
        Assert.NotNull(local.Kettle!.GetComponent<NativeVideoController>());
        Assert.False(ModelBundleSample.Instance!.isEnabled);
        Assert.NotNull(dispatcher.galleryPrefab!.GetComponent<GalleryManager>());
    }

    /// <summary>
    /// Takes a custom button from metadata to an opened address: JSON, colours, place on screen,
    /// then a tap.
    /// </summary>
    [Fact]
    public void ACustomButtonTriggerShowsItsShapeUnderThePrintAndATapOpensItsAddress()
    {
        using var rig = new Rig();
        rig.Find("{\"type\":\"button\",\"action\":\"custom\",\"url\":\"club.pellam.example/join\",\"custom_button_meta\":{\"text\":\"Join\",\"bg_color\":\"#ffca3a\",\"text_color\":\"navy\",\"shape\":\"square\"}}");
        var square = GameObject.Find("SquareButton")!;
        Assert.Equal("Join", square.GetComponentInChildren<Text>()!.Content);
        // The text colour is given by name, and navy is 0, 0, 128.
        Assert.Equal(((byte)0, (byte)0, (byte)128, (byte)255), square.GetComponentInChildren<Text>()!.Color.ToBytes());

        // The button sits below the trigger's picture on the screen.
        var camera = Camera.Main!;
        // Projects the trigger to screen points so it can be compared with the button's rect. A
        // smaller Y is lower on the screen, and X may differ by less than two units.
        var trigger = camera.WorldToScreenPoint(GameObject.Find("ImageTarget")!.Transform.Position);
        var button = square.GetComponent<RectTransform>()!.ScreenRect.Center;
        Assert.True(button.Y < trigger.Y, $"button {button} trigger {trigger}");
        Assert.True(MathF.Abs(button.X - trigger.X) < 2, $"button {button} trigger {trigger}");

        foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Ended })
        {
            rig.World.Input.BeginFrame();
            rig.World.Input.FeedTouch(new Pellam.Engine.Touch(0, button, Vector2.Zero, phase));
            rig.Step();
        }
        Assert.Equal(new[] { "http://club.pellam.example/join" }, ((RecordingUrlOpener)rig.World.Application.UrlOpener).Opened);
    }
}

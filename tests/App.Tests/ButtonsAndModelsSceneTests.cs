using System.Numerics;
using Pellam.App;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.AR;

namespace Pellam.App.Tests;

public class ButtonsAndModelsSceneTests
{
    private sealed class Rig : IDisposable
    {
        public readonly World World = new();
        public readonly FakeCamera Camera = new();
        public readonly FakeRecognition Service = new();
        public readonly FakeTracker Tracker;

        public Rig()
        {
            SimpleCloudHandler.jsonResponse = null;
            Tracker = new FakeTracker(Camera);
            World.AddSystem(new ArSession { Camera = Camera, Recognition = Service, Tracker = Tracker });
            MainSceneBuilder.Register(World);
            World.Scenes.LoadScene(SceneNames.First);
            for (var i = 0; i < 10; i++) Step();
        }

        public void Step()
        {
            Camera.Next();
            World.Step(1.0 / 30);
        }

        /// <summary>Scans with the trigger in view until it is tracked.</summary>
        public void Find(string metadata)
        {
            ApplicationManager.Instance!.SimpleCloudHandlerScript!.EnableTracking();
            Service.InView = new TargetSearchResult(new string('b', 32), "poster", metadata, null);
            Camera.TriggerPose = ScanRig.Ahead;
            for (var i = 0; i < 20; i++) Step();
        }

        public void Dispose()
        {
            SimpleCloudHandler.jsonResponse = null;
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
        Assert.Same(GameObject.Find("ImageTarget")!.Transform, marble.Transform.Parent!.Parent);
        Assert.True(marble.GetComponentsInChildren<MeshRenderer>().Count > 0);
    }

    [Fact]
    public void ACardStandsItsButtonsOnTheTriggerMovesToTheScreenWhenLostAndGoesWithTheBackButton()
    {
        using var rig = new Rig();
        rig.Find("{\"type\":\"card\",\"fname\":\"Ben\",\"phoneNumber\":\"555-0199\",\"emalAddress\":\"ben@okafor.example\",\"video\":\"null\"}");
        var stand = GameObject.Find("BusinessListing3DButtons")!;
        Assert.Equal(new[] { "CallButton", "MailButton", "SaveContactButton" }, stand.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name));

        rig.Camera.TriggerPose = null;
        for (var i = 0; i < 10; i++) rig.Step();
        var card = GameObject.Find("BusinessListing")!;
        Assert.False(stand.ActiveSelf);
        Assert.Equal(new Vector3(-250, 0, 0), card.Transform.Find("CallButton")!.LocalPosition);

        ApplicationManager.Instance!.ResetContent();
        rig.Step();
        Assert.Null(GameObject.Find("BusinessListing"));
        Assert.Null(GameObject.Find("BusinessListingObserver"));
    }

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
}

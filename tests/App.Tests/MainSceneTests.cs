/*
 * Takes the app from its first scene into the AR scene, with fakes for camera, recognition and
 * tracker, and works the scan button through fed touches. Rig loads the scene and moves it on in
 * steps of 1/30 second, so durations are measured in world time, not real time.
 * ApplicationManager.Instance is static and outlives a world, so dispose a Rig before building the
 * next.
 */
using System.Numerics;
using Pellam.App;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.AR;

namespace Pellam.App.Tests;

public class MainSceneTests
{
    private sealed class Rig : IDisposable
    {
        public readonly World World = new();
        public readonly FakeCamera Camera = new();
        public readonly FakeRecognition Service = new();
        public readonly FakeTracker Tracker;

        public Rig()
        {
            Tracker = new FakeTracker(Camera);
            // The session and the two preferences must be in place before the scene loads, since
            // the scenes start from them.
            World.AddSystem(new ArSession { Camera = Camera, Recognition = Service, Tracker = Tracker });
            // A user who has been through the tutorial (and, in the client build, chosen a language): nothing covers the scene's own controls.
            World.Preferences.SetInt("Tutorial", 1);
            World.Preferences.SetInt("LanguageSelectorFlag", 1);
            MainSceneBuilder.Register(World);
            World.Scenes.LoadScene(SceneNames.First);
            // Ten steps give the first scene time to hand over to the AR scene.
            for (var i = 0; i < 10; i++) Step();
        }

        public void Step()
        {
            // The camera moves on first, so the world step works with the new frame.
            Camera.Next();
            World.Step(1.0 / 30);
        }

        /// <summary>
        /// Feeds one touch phase at the middle of the target but does not step the world. The
        /// caller must step between Began and Ended, or the two would not be seen as a press.
        /// </summary>
        public void Touch(GameObject target, TouchPhase phase)
        {
            var center = RectTransform.Ensure(target).ScreenRect.Center;
            World.Input.BeginFrame();
            World.Input.FeedTouch(new Pellam.Engine.Touch(0, center, Vector2.Zero, phase));
        }

        public void Dispose()
        {
            // Clears the static instance while its world still exists; the pattern skips this when
            // no manager was created.
            if (ApplicationManager.Instance is { } m) EngineObject.DestroyImmediate(m.GameObject);
            World.Dispose();
        }
    }

    [Fact]
    public void TheFirstSceneLoadsTheArSceneWiredTogether()
    {
        using var rig = new Rig();
        Assert.Equal(SceneNames.MainLower, rig.World.Scenes.ActiveScene.Name);
        Assert.Equal(ScreenOrientation.AutoRotation, rig.World.Screen.Orientation);
        var manager = ApplicationManager.Instance!;
        Assert.NotNull(manager.SimpleCloudHandlerScript);
        Assert.NotNull(manager.TrackablesEventController);
        Assert.Same(GameObject.Find("ImageTarget"), manager.DefaultEventTrackableHandler!.GameObject);
        Assert.NotNull(GameObject.Find("ARCamera")!.Transform.Find("Light"));
        Assert.False(manager.SimpleCloudHandlerScript!.cloudRecoBehaviour!.CloudRecoEnabled); // the launch scan was switched off
        Assert.NotNull(GameObject.Find("CanvasMessaging"));
    }

    [Fact]
    public void PressingScanWithATriggerInViewLogsItsMetadataAndTracksIt()
    {
        using var rig = new Rig();
        var scan = GameObject.Find("ScanButton")!;
        rig.Touch(scan, TouchPhase.Began);
        rig.World.Step(1.0 / 30);
        rig.Touch(scan, TouchPhase.Ended);
        rig.World.Step(1.0 / 30);
        rig.World.Input.BeginFrame();
        var handler = ApplicationManager.Instance!.SimpleCloudHandlerScript!;
        Assert.True(handler.cloudRecoBehaviour!.CloudRecoEnabled);
        Assert.True(GameObject.Find("ScanBar") is not null);

        const string metadata = "{\"type\":\"video\",\"arContentUrl\":\"http://127.0.0.1/v.mp4\"}";
        // The trigger comes into view after the scan was switched on, so recognition has to find
        // it during the steps below.
        rig.Service.InView = new TargetSearchResult(new string('a', 32), "video-poster", metadata, null);
        rig.Camera.TriggerPose = ScanRig.Ahead;
        for (var i = 0; i < 20; i++) rig.Step();

        Assert.True(rig.World.Logger.Contains(metadata, LogLevel.Error));
        Assert.Equal(1, rig.Tracker.Started);
        Assert.True(rig.World.Logger.Contains("Trackable video-poster found"));
        Assert.Null(GameObject.Find("ScanBar"));
        var target = GameObject.Find("ImageTarget")!;
        Assert.True(target.GetComponentInChildren<MeshRenderer>()!.Enabled);
        // The surface must land on the tracked pose, two units ahead, within a thousandth of a
        // unit.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2), target.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void AScanWithNothingInViewEndsByItselfAfterNineSeconds()
    {
        using var rig = new Rig();
        var scan = GameObject.Find("ScanButton")!;
        rig.Touch(scan, TouchPhase.Began);
        rig.World.Step(1.0 / 30);
        rig.Touch(scan, TouchPhase.Ended);
        var start = rig.World.Time.TimeSinceStart;
        double? ended = null;
        while (rig.World.Time.TimeSinceStart < start + 10)
        {
            rig.Step();
            rig.World.Input.BeginFrame();
            // Records just the first step at which the bar is gone; the loop then runs on to ten
            // seconds.
            if (ended is null && GameObject.Find("ScanBar") is null) ended = rig.World.Time.TimeSinceStart;
        }
        // A step lasts about 0.033 s, so a margin of 0.05 s allows one step of rounding either
        // way, but not two.
        Assert.InRange(ended!.Value - start, 8.95, 9.05);
        Assert.True(scan.GetComponent<Button>()!.IsInteractable());
    }
}

/*
 * Runs cloud recognition and target tracking through a real World and ArSession, with fakes for
 * the camera, the recognition service and the tracker. Each test builds a Rig, changes a fake
 * (what is in view, whether the service is down, the trigger's pose) and calls Frames so that the
 * world acts on the change. The handler stores callbacks as text in the order they arrive, so a
 * test can compare a whole sequence of events. The last class needs no world: it checks how
 * ArConfiguration reads its keys and that its text does not reveal them.
 */
using System.Numerics;
using Pellam.Engine;
using Pellam.Platform.AR;

namespace Pellam.Platform.Tests.AR;

public class CloudRecognitionTests
{
    private sealed class Rig : IDisposable
    {
        public readonly World World = new();
        public readonly FakeCamera Camera = new();
        public readonly FakeRecognition Service = new();
        public readonly RecordingHandler Handler = new();
        public readonly ArSession Session;
        public readonly CloudRecoBehaviour Reco;
        public readonly GameObject ArCamera;
        public readonly GameObject Template;

        public Rig()
        {
            // The tracker gets the same camera as the session, so setting TriggerPose on that one
            // object decides what each track reports.
            Session = World.AddSystem(new ArSession { Camera = Camera, Recognition = Service, Tracker = new FakeTracker(Camera) });
            ArCamera = new GameObject("ARCamera");
            // Raised by one unit so that a camera-relative pose and a world position differ; a
            // pose applied without the camera's transform would fail the distance check.
            ArCamera.Transform.Position = new Vector3(0, 1, 0);
            Session.ArCamera = ArCamera.Transform;
            Template = new GameObject("ImageTarget");
            var recoObject = new GameObject("CloudRecognition");
            Reco = recoObject.AddComponent<CloudRecoBehaviour>();
            Reco.RegisterEventHandler(Handler);
        }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                // The picture number must rise before the step, so that each world step finds a
                // new picture. Thirty calls make one second of world time.
                Camera.NextFrame();
                World.Step(1.0 / 30.0);
            }
        }

        public void Dispose() => World.Dispose();
    }

    private static TargetSearchResult Poster() => new("0123456789abcdef0123456789abcdef", "video-poster", "{\"type\":\"video\"}", null);

    [Fact]
    public void ScanningIsReportedAtStartAndWhenSwitchedAndFramesGoOutOneAtATime()
    {
        using var rig = new Rig();
        rig.Frames(2);
        Assert.Equal(new[] { "initialized", "scanning True" }, rig.Handler.Events);
        Assert.True(rig.Reco.IsScanning);

        rig.Frames(30); // one second at 30 fps, a frame every 0.3 s
        // At 30 fps, 0.3 s is nine frames, so thirty frames hold three sends. Requests also counts
        // a send made during the two frames before, which is why four is accepted.
        Assert.InRange(rig.Service.Requests, 3, 4);

        rig.Reco.CloudRecoEnabled = false;
        // Read after switching off, so the equality below covers only the second that follows.
        var sent = rig.Service.Requests;
        rig.Frames(30);
        Assert.Equal(sent, rig.Service.Requests);
        Assert.Equal("scanning False", rig.Handler.Events[^1]);
    }

    [Fact]
    public void ATriggerInViewYieldsOneResultWithItsMetadataAndTrackingFollowsThePose()
    {
        using var rig = new Rig();
        rig.Service.InView = Poster();
        rig.Frames(3);
        var result = Assert.Single(rig.Handler.Results);
        Assert.Equal("{\"type\":\"video\"}", result.MetaData);
        Assert.Equal(32, result.UniqueTargetId.Length);

        rig.Reco.CloudRecoEnabled = false; // the app stops scanning once it has a result
        // Finder is set by OnInitialized, so frames must have run before this. The target is put
        // on the template itself rather than on a copy, as the next assertion checks.
        var target = rig.Handler.Finder!.EnableTracking(result, rig.Template)!;
        Assert.Same(rig.Template, target.GameObject);
        Assert.Equal("video-poster", target.TrackableName);
        // Registered before a pose is set; otherwise the first change, 0->3, would go unrecorded.
        target.RegisterTrackableEventHandler(rig.Handler);

        rig.Camera.TriggerPose = RecordingHandler.Ahead(2f, tiltDegrees: 20f);
        rig.Frames(2);
        Assert.Equal(TrackingStatus.Tracked, target.CurrentStatus);
        Assert.Contains("0->3", rig.Handler.Events);
        // The camera sits at y = 1, so the trigger two units ahead of it is at (0, 1, 2).
        Assert.True(Vector3.Distance(new Vector3(0, 1, 2), rig.Template.Transform.Position) < 1e-4f);
        // Its printed face (local y) looks back toward the camera, tilted by 20 degrees.
        var normal = rig.Template.Transform.Up;
        // The tilt leaves the normal 20 degrees off the line back to the camera, and cos 20° is
        // about 0.940.
        Assert.InRange(Vector3.Dot(normal, -Vector3.UnitZ), 0.93f, 0.95f);

        rig.Camera.TriggerPose = null;
        // Twelve frames pass all of the fake tracker's limits: lost frames 1 to 4 give 3->4, the
        // fifth gives 4->1 and the tenth 1->0. Fewer than ten would leave out the last change.
        rig.Frames(12);
        var changes = rig.Handler.Events.Where(e => e.Contains("->")).ToArray();
        Assert.Equal(new[] { "0->3", "3->4", "4->1", "1->0" }, changes);
        Assert.Single(rig.Handler.Results);
    }

    [Fact]
    public void AServiceThatIsDownRaisesUpdateErrorsAndScanningRecovers()
    {
        using var rig = new Rig();
        rig.Service.Down = true;
        // Twelve frames are 0.4 s, longer than the 0.3 s between sends. The same count after the
        // service is back therefore leaves room for a new request, without scanning being switched
        // on again.
        rig.Frames(12);
        Assert.Contains("update-error ServiceNotAvailable", rig.Handler.Events);
        Assert.True(rig.Reco.IsScanning);

        rig.Service.Down = false;
        rig.Service.InView = Poster();
        rig.Frames(12);
        Assert.Single(rig.Handler.Results);
    }

    [Fact]
    public void ClearingTrackablesKeepsTheirObjectsAndWithoutAServiceInitFails()
    {
        using var rig = new Rig();
        rig.Frames(1);
        // The result is made by the test, so tracking can be enabled without a scan having found
        // anything.
        var target = rig.Handler.Finder!.EnableTracking(Poster(), rig.Template)!;
        rig.Camera.TriggerPose = RecordingHandler.Ahead(1f);
        rig.Frames(1);
        // With false, tracking ends but the game object stays: the status falls back to NoPose,
        // the template is not destroyed and the finder lists no targets.
        rig.Handler.Finder.ClearTrackables(false);
        Assert.Equal(TrackingStatus.NoPose, target.CurrentStatus);
        Assert.False(rig.Template.IsDestroyed);
        Assert.Empty(rig.Handler.Finder.EnabledTargets);

        // This world has no ArSession and so no recognition client. The behaviour reports that
        // through OnInitError, and the exact comparison also rules out an "initialized" or
        // "scanning" event.
        using var world = new World();
        var reco = new GameObject("reco").AddComponent<CloudRecoBehaviour>();
        var h = new RecordingHandler();
        reco.RegisterEventHandler(h);
        world.StepFrames(2);
        Assert.Equal(new[] { "init-error MissingConfiguration" }, h.Events);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void CameraStartedCallbackAndFocusRequest(bool accepts, bool expected)
    {
        using var rig = new Rig();
        // The fake camera is started by default, so this must come before the first frame for the
        // test to see the change from stopped to started.
        rig.Camera.IsStarted = false;
        rig.Camera.AcceptsContinuousFocus = accepts;
        var started = 0;
        rig.Session.Device.RegisterStartedCallback(() => started++);
        rig.Frames(2);
        Assert.Equal(0, started);
        rig.Camera.IsStarted = true;
        rig.Frames(2);
        // Two frames ran with the camera started, yet the callback came once: it marks the start
        // and does not repeat per frame.
        Assert.Equal(1, started);
        // The answer depends on the camera: for ContinuousAuto the fake's SupportsFocusMode
        // returns AcceptsContinuousFocus.
        Assert.Equal(expected, rig.Session.Device.SetFocusMode(FocusMode.ContinuousAuto));
    }
}

public class ArConfigurationTests
{
    [Fact]
    public void KeysComeFromSettingsAndNeverShowInText()
    {
        // Settings are looked up through a delegate, so the test needs no real environment
        // variables. The access key is padded with spaces to check that it comes back trimmed.
        var env = new Dictionary<string, string?>
        {
            [ArConfiguration.LicenseKeyVariable] = "lic-123",
            [ArConfiguration.AccessKeyVariable] = " acc-456 ",
            [ArConfiguration.SecretKeyVariable] = "",
        };
        var c = ArConfiguration.FromSettings("http://127.0.0.1:5080", k => env.GetValueOrDefault(k));
        Assert.Equal(("lic-123", "acc-456", (string?)null), (c.LicenseKey, c.AccessKey, c.SecretKey));
        var text = c.ToString();
        Assert.DoesNotContain("lic-123", text);
        Assert.DoesNotContain("acc-456", text);
        Assert.Contains("secret key not set", text);
    }
}

using Pellam.App;
using Pellam.App.Tests.Streaming;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.AR;
using Pellam.Platform.Build;
using Pellam.Tools.Content;
using Xunit.Abstractions;

namespace Pellam.App.Tests.Sweep;

/// <summary>
/// Every sample trigger in every build, the way a new user meets it: scanned through the scan
/// button, recognised by the content service, shown, lost, and then every control in sight
/// pressed through the input system. New sample triggers are swept as the generator adds them.
/// </summary>
[Collection(SweepCollection.Name)]
public sealed class SweepTests(SampleVideoService service, ITestOutputHelper output) : IClassFixture<SampleVideoService>
{
    public static readonly string[] Builds = { "pellam", "qelinteractive" };

    /// <summary>
    /// Layers another part of the app brings: until they stand in the scene, their triggers say
    /// so in the message box and give the scan button back.
    /// </summary>
    private static readonly Dictionary<string, string> LayersComingLater = new();

    /// <summary>Controls whose actions another part of the app brings.</summary>
    private static readonly HashSet<string> ControlsComingLater = new();

    public static IEnumerable<object[]> Cases() =>
        from build in Builds from t in SampleCatalog.All select new object[] { build, t.Folder };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryTriggerShowsItsLayerLeavesAWayOnAndEveryControlInSightWorks(string build, string folder)
    {
        var profile = BuildProfileLoader.Load(Path.Combine(SampleVideoService.RepoRoot(), "builds"), build).Profile!;
        var sample = SampleCatalog.All.Single(t => t.Folder == folder);
        var (picture, aspect) = Picture(Path.Combine(service.Content, folder, "trigger.jpg"));
        using var rig = new SweepRig(profile, service.Service.BaseAddress.ToString(), picture, aspect, Path.Combine(service.Content, "app", "kettle.mp4"),
            SweepRig.ShowIn(service.Content));
        var what = $"{sample.Title} ({folder}, {build} build)";

        var before = Snapshot.Of(rig);
        rig.Scan();
        rig.Camera.TriggerPose = ScanRig.Ahead;
        // Long enough for a layer to reveal its media and offer its controls.
        rig.Step(60);
        var message = GameObject.Find("CanvasMessaging")!.Transform.GetChild(0).GameObject;
        var messageText = message.GetComponentInChildren<Text>(true)!.Content;
        var found = Snapshot.Of(rig);
        Assert.True(found.DiffersFrom(before) || message.ActiveSelf, $"{what}: nothing showed after the scan");
        if (sample.Type is { } type && LayersComingLater.ContainsKey(type) && message.ActiveSelf)
            Assert.Equal(TrackablesController.NotAvailableMessage, messageText);
        AssertNoFault(rig, what + " after the scan");

        // The trigger goes: a way on must remain.
        rig.Camera.TriggerPose = null;
        rig.Step(20);
        Assert.True(WayOn(rig), $"{what}: after the trigger was lost neither the scan button nor the back button is there");
        AssertNoFault(rig, what + " after it was lost");

        // It comes back: the controls in view, then those left when it goes again, the way out last.
        rig.Camera.TriggerPose = ScanRig.Ahead;
        rig.Step(20);
        PressEverything(rig, what + " in view", skipBack: true);
        rig.Camera.TriggerPose = null;
        rig.Step(20);
        PressEverything(rig, what + " after it was lost", skipBack: false);
        Assert.True(WayOn(rig), $"{what}: the controls left no way on");
        AssertNoFault(rig, what + " after its controls");
    }

    /// <summary>The scan button ready to be pressed, the back button, or a full screen's own way out (its close button).</summary>
    private static bool WayOn(SweepRig rig)
    {
        var scan = rig.ScanButton;
        var back = ApplicationManager.Instance!.BackButton!;
        return (scan.ActiveInHierarchy && scan.GetComponent<Button>()!.IsInteractable()) || back.ActiveInHierarchy
            || Controls.InSight(rig).Any(c => c.OnScreen && Leaves(c.Target.Name));
    }

    /// <summary>Presses each control in sight once, in the scene's order, looking again after each press as presses open and close panels.</summary>
    private void PressEverything(SweepRig rig, string what, bool skipBack)
    {
        var pressed = new HashSet<string>();
        for (var round = 0; round < 40; round++)
        {
            // Controls that leave a screen go last, so the screen's other controls are pressed first.
            var next = Controls.InSight(rig).OrderBy(c => Leaves(c.Target.Name)).FirstOrDefault(c => !pressed.Contains(c.Path)
                && !(skipBack && c.Target.Name == "BackButton")
                && !(ControlsComingLater.Contains(c.Target.Name) && c.Path.Contains("BusinessListing", StringComparison.Ordinal)));
            if (next is null) return;
            pressed.Add(next.Path);
            output.WriteLine($"{what}: pressing {next.Path}");
            var before = Snapshot.Of(rig);
            var urls = rig.Urls.Opened.Count;
            rig.Tap(next);
            rig.Step(3);
            var after = Snapshot.Of(rig);
            Assert.True(after.DiffersFrom(before), $"{what}: pressing {next.Path} did nothing");
            foreach (var url in rig.Urls.Opened.Skip(urls))
                Assert.True(Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" or "tel" or "mailto",
                    $"{what}: {next.Path} opened '{url}', not a validated address");
            AssertNoFault(rig, $"{what}, pressing {next.Path}");
        }
    }

    // The QR button leaves the AR scene for a scene of its own, so it goes with the ways out.
    private static bool Leaves(string name) =>
        new[] { "Close", "Exit", "Back" }.Any(word => name.Contains(word, StringComparison.Ordinal)) || name == "QRButton";

    /// <summary>The app's own fault lines: a missing part or a component that threw.</summary>
    private static void AssertNoFault(SweepRig rig, string what)
    {
        var faults = rig.World.Logger.Entries
            .Where(e => e.Level == LogLevel.Error && e.Message.Contains("Exception", StringComparison.Ordinal))
            .Select(e => e.Message)
            .Where(m => !LayersComingLater.Keys.Any(type => m.EndsWith("the layer of " + type, StringComparison.Ordinal)))
            .ToList();
        Assert.True(faults.Count == 0, $"{what}: {string.Join(" | ", faults)}");
    }

    internal static (CameraFrame, float) Picture(string path)
    {
        var texture = Texture2D.FromEncoded(File.ReadAllBytes(path)) ?? throw new InvalidOperationException("cannot decode " + path);
        var frame = new CameraFrame(texture.Width, texture.Height);
        texture.Pixels.CopyTo(frame.Rgba, 0);
        return (frame, texture.Height / (float)texture.Width);
    }
}

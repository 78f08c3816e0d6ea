/*
 * Covers a scan's life: the service left idle when the scene opens, a press that starts a
 * nine-second window, holding that renews it, and a result that ends it early and either starts
 * tracking or shows a message. ScanStateTests calls the handler directly on a ScanRig with a
 * stepped clock and reads the bar, the service's flag and the log. The other two classes work on
 * the built scene through a VideoSceneRig and check what the user sees. The last record and
 * trigger id are static on SimpleCloudHandler, so they are read off the type.
 */
using Pellam.App;
using Pellam.Engine;
using Pellam.Platform.AR;

namespace Pellam.App.Tests;

public class ScanStateTests
{
    [Fact]
    public void OpeningTheSceneStopsTheServicesOwnScan()
    {
        using var rig = new ScanRig();
        Assert.True(rig.Logged("Cloud Reco initialized"));
        // Both log lines are needed: the flag below would also be false if the service had never
        // begun scanning, and then nothing would have been stopped.
        Assert.True(rig.Logged("scanning true"));
        Assert.True(rig.Logged("scanning false"));
        Assert.False(rig.Reco.CloudRecoEnabled);
        Assert.False(rig.Handler.isAppLaunched);
        Assert.False(rig.ScanBar.ActiveSelf);
    }

    [Fact]
    public void PressAndReleaseWithNothingInViewStopsAtNineSeconds()
    {
        using var rig = new ScanRig();
        var start = rig.Now;
        rig.Handler.EnableTracking();
        // Releasing does not end the running scan, it only keeps it from being renewed. The bar is
        // therefore still up right after this call and goes at start + 9.
        rig.Handler.OnPointerUp();
        Assert.True(rig.Reco.CloudRecoEnabled);
        Assert.True(rig.ScanBar.ActiveSelf);
        Assert.True(rig.Logged("called", LogLevel.Error));

        rig.RunUntil(start + 12);
        Assert.NotNull(rig.BarHiddenAt);
        Assert.Equal(start + 9.0, rig.BarHiddenAt!.Value, 2);
        Assert.False(rig.Reco.CloudRecoEnabled);
        // A stop still pending here could cut short a later scan.
        Assert.False(rig.Handler.IsInvoking(Constants.StopScanning));
    }

    [Fact]
    public void HoldingTheButtonRestartsTheScanUntilReleased()
    {
        using var rig = new ScanRig();
        var start = rig.Now;
        rig.Handler.EnableTracking();
        // Held for 20 s, the scan reaches its nine-second mark at 9 and 18 and restarts both
        // times. The release at 20 falls in the window that began at 18, so the end comes at 27;
        // running on to 30 would show a further restart.
        rig.RunUntil(start + 20);
        rig.Handler.OnPointerUp();
        rig.RunUntil(start + 30);

        // The bar never hides at a restart (off and on within one call); the scan ends 9 s after the last restart.
        Assert.Equal(start + 27, rig.BarHiddenAt!.Value, 2);
        // A start and a stop each account for one "called" line: a start at 0, a stop and a start
        // at 9 and again at 18, and the last stop at 27. The small tolerance keeps a line logged
        // at the very start from being lost to rounding, while lines from opening the scene stay
        // out.
        var scanCalls = rig.World.Logger.Entries
            .Where(e => e.Message == "called" && e.Time >= start - 1e-6)
            .Select(e => Math.Round(e.Time - start, 1))
            .ToArray();
        Assert.Equal(new[] { 0.0, 9.0, 9.0, 18.0, 18.0, 27.0 }, scanCalls);
        Assert.False(rig.Reco.CloudRecoEnabled);
    }

    [Fact]
    public void AResultThreeSecondsIntoAScanStopsItAtOnceAndTracks()
    {
        using var rig = new ScanRig();
        var start = rig.Now;
        rig.Handler.EnableTracking();
        rig.RunUntil(start + 3);
        rig.Service.InView = ScanRig.Result("{\"type\":\"video\",\"arContentUrl\":\"http://x/a.mp4\"}");
        rig.Step(40);
        Assert.False(rig.Reco.CloudRecoEnabled);
        // The half second of slack covers the frames that recognition takes; a stop at the
        // nine-second mark would fall far outside it.
        Assert.InRange(rig.BarHiddenAt!.Value, start + 3, start + 3.5);
        Assert.False(rig.Handler.IsInvoking(Constants.StopScanning));
        Assert.Equal("video", SimpleCloudHandler.jsonResponse!.type);
        // This is the id ScanRig.Result gives when the caller passes none.
        Assert.Equal("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", SimpleCloudHandler.Trackerid);
        Assert.Equal(1, rig.Tracker.Started);
        Assert.True(rig.Logged("{\"type\":\"video\",\"arContentUrl\":\"http://x/a.mp4\"}", LogLevel.Error));

        rig.Camera.TriggerPose = ScanRig.Ahead;
        rig.Step(2);
        Assert.Equal(TrackingStatus.Tracked, rig.Template.CurrentStatus);
        rig.RunUntil(start + 12);
        Assert.InRange(rig.BarHiddenAt!.Value, start + 3, start + 3.5); // no second stop at 9 s
    }

    /// <summary>
    /// The second case is an empty object inside quotation marks, which the handler treats like
    /// missing metadata. A bare {} is a different matter: it parses to a record and is tracked.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("\"{}\"")]
    public void AResultWithoutMetadataShowsTheMessageAndTracksNothing(string? metadata)
    {
        using var rig = new ScanRig();
        // Planted so that the test can tell "left as it was" from "set to null".
        var previous = new JsonResponse { type = "audio" };
        SimpleCloudHandler.jsonResponse = previous;
        rig.Handler.EnableTracking();
        rig.Handler.OnNewSearchResult(ScanRig.Result(metadata));
        Assert.True(rig.Logged("Trigger has no metadata so don't proceed for this trigger.", LogLevel.Error));
        Assert.True(rig.Message.ActiveSelf);
        Assert.Same(previous, SimpleCloudHandler.jsonResponse);
        Assert.Null(SimpleCloudHandler.Trackerid);
        Assert.Equal(0, rig.Tracker.Started);
        Assert.False(rig.Reco.CloudRecoEnabled);
        Assert.True(CustomDefaultTrackableEventHandler.isNewResultAnalytics);
    }

    [Fact]
    public void EmptyObjectParsesToAnEmptyRecordAndNotJsonInsideBracesTracksNothing()
    {
        using var rig = new ScanRig();
        rig.Handler.OnNewSearchResult(ScanRig.Result("{}"));
        Assert.NotNull(SimpleCloudHandler.jsonResponse);
        Assert.Null(SimpleCloudHandler.jsonResponse!.type);
        Assert.Equal(1, rig.Tracker.Started);

        // The text is {type: video}: it has braces, but no valid JSON between them. The record
        // becomes null and the tracker is not started again, yet Trackerid moves on to the new
        // trigger. The id differs from the first one so that the result is not taken for the same
        // target.
        rig.Handler.OnNewSearchResult(ScanRig.Result("{type: video"+"}", id: "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb"));
        Assert.Null(SimpleCloudHandler.jsonResponse);
        Assert.Equal(1, rig.Tracker.Started);
        Assert.Equal("bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb", SimpleCloudHandler.Trackerid);
    }

    [Fact]
    public void TextWithoutBracesIsNeitherParsedNorTrackedAndTheMessageSaysSo()
    {
        using var rig = new ScanRig();
        rig.Handler.OnNewSearchResult(ScanRig.Result("{\"type\":\"image\"}"));
        var record = SimpleCloudHandler.jsonResponse;
        // Tracking it would put the previous trigger's image over this one.
        rig.Handler.OnNewSearchResult(ScanRig.Result("type=video; arContentUrl=clip.mp4", id: "dddddddddddddddddddddddddddddddd"));
        // Here the earlier record stays, whereas text in braces that fails to parse clears it. The
        // one start counted is the first trigger's.
        Assert.Same(record, SimpleCloudHandler.jsonResponse);
        Assert.Equal(1, rig.Tracker.Started);
        Assert.True(rig.Message.ActiveSelf);
        Assert.True(rig.Logged("Trigger metadata is not a JSON object; the trigger is not tracked.", LogLevel.Error));

        // The first id comes back after the rejected one and has to be recognised as the same
        // target. The new id that follows takes the other path, whose log line is matched exactly
        // as the handler writes it.
        rig.Handler.OnNewSearchResult(ScanRig.Result("{\"type\":\"image\"}"));
        Assert.True(rig.Logged("Same Targets"));
        rig.Handler.OnNewSearchResult(ScanRig.Result("{}", id: "cccccccccccccccccccccccccccccccc"));
        Assert.True(rig.Logged("Disabling the  Clour Reco"));
    }
}

/// <summary>What the user is told when a scan ends, through the scene and a press on the scan button.</summary>
public class ScanOutcomeTests
{
    /// <summary>
    /// Gives the text on the message panel, the first child of CanvasMessaging, or null while the
    /// panel is hidden. The NotEqual checks therefore pass both for a hidden panel and for one
    /// showing some other text.
    /// </summary>
    private static string? Message(VideoSceneRig rig)
    {
        var message = GameObject.Find("CanvasMessaging")!.Transform.GetChild(0).GameObject;
        return message.ActiveInHierarchy ? message.GetComponentInChildren<Pellam.Engine.UI.Text>(true)?.Content : null;
    }

    [Fact]
    public void AScanThatFindsNothingSaysSoWhenItEnds()
    {
        using var rig = new VideoSceneRig();
        rig.TapUi(GameObject.Find("ScanButton")!);
        // 8.5 s is just short of the nine-second window and the further second below goes just
        // past it, so the message must appear in between.
        rig.Seconds(8.5);
        Assert.NotEqual(SimpleCloudHandler.NothingFoundMessage, Message(rig));

        rig.Seconds(1);
        Assert.Equal(SimpleCloudHandler.NothingFoundMessage, Message(rig));
        Assert.Equal(1, rig.World.Logger.Entries.Count(e => e.Message == "Scan ended without a result"));
    }

    [Fact]
    public void AScanThatFindsATriggerSaysNothingOfTheKind()
    {
        using var rig = new VideoSceneRig();
        rig.Scan("""{"type":"video","video":"http://127.0.0.1:1/clip.mp4"}""");
        // Runs beyond the nine-second mark, where a stop left over from the scan would report that
        // nothing was found.
        rig.Seconds(12);
        Assert.NotEqual(SimpleCloudHandler.NothingFoundMessage, Message(rig));
        Assert.DoesNotContain(rig.World.Logger.Entries, e => e.Message == "Scan ended without a result");
    }
}

/// <summary>The scan hint stands with the scan button, never over content.</summary>
public class ScanHintTests
{
    [Fact]
    public void TheHintIsShownOnlyWithTheScanButton()
    {
        using var rig = new VideoSceneRig();
        var hint = GameObject.Find("MainCanvas/Hint")!.GetComponent<Pellam.Engine.UI.Text>()!;
        var scan = GameObject.Find("ScanButton")!;
        Assert.True(scan.ActiveInHierarchy);
        Assert.True(hint.Enabled);

        rig.ScanAndPlay("""{"type":"video","video":"http://127.0.0.1:1/clip.mp4"}""");
        rig.Step(2);
        // The button's object goes inactive, while for the hint it is the text component that is
        // switched off, hence the two different properties.
        Assert.False(scan.ActiveInHierarchy);
        Assert.False(hint.Enabled);
    }
}

using Pellam.ContentServer.Analytics;
using Pellam.Engine;

namespace Pellam.Desktop.Tests;

/// <summary>
/// The product in the real window with the embedded service and the sample content: a scan of
/// the sample "video" trigger lying on the simulated desk finds it and tracks it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScanEndToEndTests(DisplayFixture display) : ProductRun("scan-e2e")
{
    [Fact]
    public void ScanningTheVideoTriggerTracksItOnTheDesk()
    {
        var content = Path.Combine(Repository(), "content");
        Assert.True(File.Exists(Path.Combine(content, "manifest.json")), "the sample content is made by test.sh before the tests");
        var artifacts = Path.Combine(Repository(), "artifacts", "desktop");
        Directory.CreateDirectory(artifacts);
        var shot = Path.Combine(artifacts, "scan-video-tracked.png");
        var script = Path.Combine(Work, "scan.txt");
        File.WriteAllText(script, $"""
            wait-active SkipButton 15
            tap-object SkipButton
            frames 20
            assert-active ScanButton
            tap-object ScanButton
            wait-active ScanBar 2
            frames 90
            assert-log Trackable Harbour Lights found
            assert-inactive ScanBar
            screenshot {shot}
            wait 3
            """);
        var log = Path.Combine(Work, "app.log");
        var result = DesktopProcess.Run(display.Display, TimeSpan.FromSeconds(150),
            "--script", script, "--camera", "simulator:Harbour Lights", "--content", content,
            "--data", Path.Combine(Work, "data"), "--log", log, "--no-open");
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{text}\n{result.Errors}");
        Assert.Matches("\"type\":\\s*\"video\"", text);
        Assert.Contains("Trackable ID ", text);
        Assert.True(File.Exists(shot));

        // The trigger lies in the middle of the view; the accent outline tints it below the clip
        // playing over its middle.
        var png = Texture2D.FromEncoded(File.ReadAllBytes(shot))!;
        var centre = png.GetPixel(png.Width / 2, png.Height * 5 / 8);
        Assert.True(centre.B > centre.R * 0.6f, $"centre pixel {centre} shows no outline over the trigger");

        // The app's analytics reached the embedded service's collector, which kept them on disk.
        var db = Directory.GetFiles(Path.Combine(Work, "data"), "analytics.db", SearchOption.AllDirectories).Single();
        using var store = new AnalyticsStore(db);
        var summary = store.GetSummary();
        var poster = Assert.Single(summary.Triggers, t => t.Trigger == "Harbour Lights");
        Assert.Equal(1, poster.CustomEvents.GetValueOrDefault("TriggerView"));
        Assert.Contains(summary.CustomEvents.ByName, n => n.Name == "ScreenLoaded");
    }

    [Fact]
    public void ATriggerWithoutMetadataShowsTheMessageInItsColour()
    {
        var content = Path.Combine(Repository(), "content");
        var artifacts = Path.Combine(Repository(), "artifacts", "desktop");
        Directory.CreateDirectory(artifacts);
        var shot = Path.Combine(artifacts, "scan-no-metadata-message.png");
        var script = Path.Combine(Work, "message.txt");
        File.WriteAllText(script, $"""
            wait-active SkipButton 15
            tap-object SkipButton
            frames 20
            tap-object ScanButton
            wait-active Message 4
            assert-text Message/Text = Content not set!  'error: SCH194'
            screenshot {shot}
            wait 4
            assert-inactive Message
            """);
        var log = Path.Combine(Work, "app.log");
        var result = DesktopProcess.Run(display.Display, TimeSpan.FromSeconds(150),
            "--script", script, "--camera", "simulator:Blank Canvas", "--content", content,
            "--data", Path.Combine(Work, "data"), "--log", log, "--no-open");
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{text}\n{result.Errors}");
        Assert.Contains("Trigger has no metadata so don't proceed for this trigger.", text);
        Assert.DoesNotContain("Trackable Blank Canvas found", text);
        var png = Texture2D.FromEncoded(File.ReadAllBytes(shot))!;
        // The panel sits in the middle of the screen in the success colour (the message says "result true").
        var c = png.GetPixel(png.Width / 2 - 300 * png.Width / 1080, png.Height / 2);
        Assert.True(c.G > c.R && c.G > 0.3f, $"panel pixel {c} is not the success colour");
    }
}

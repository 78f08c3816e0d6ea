using Pellam.Engine;

namespace Pellam.Desktop.Tests;

/// <summary>
/// The trigger video in the real window, with the embedded service, LibVLC and the sample
/// content: the clip plays on the sample "video" trigger, moves to the 2D panel when the trigger
/// leaves the desk, opens full screen from the panel's bar and comes back with the exit button.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class VideoEndToEndTests(DisplayFixture display) : ProductRun("video-e2e")
{
    /// <summary>Share of sampled pixels around a point that are strongly coloured (the test card's bars, not the desk or black).</summary>
    internal static float Vivid(Texture2D png, int cx, int cy, int half = 60) => Screenshots.Share(png, cx, cy, half, 6, c =>
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        return max > 0.75f && max - min > 0.6f;
    });

    [Fact]
    public void TheSampleVideoPlaysOnTheTriggerThenInThePanelThenFullScreen()
    {
        var content = Path.Combine(Repository(), "content");
        Assert.True(File.Exists(Path.Combine(content, "manifest.json")), "the sample content is made by test.sh before the tests");
        var artifacts = DesktopProcess.ArtifactsDirectory;
        string Shot(string name) => Path.Combine(artifacts, "video-" + name + ".png");
        var script = Path.Combine(Work, "video.txt");
        File.WriteAllText(script, $"""
            frames 20
            tap-object ScanButton
            wait-active Video 12
            wait 2.5
            assert-log frame rateee30
            screenshot {Shot("on-trigger")}
            key Alpha0
            wait-active Video2D 5
            wait 0.5
            assert-active Video
            screenshot {Shot("panel")}
            tap-object Video2D
            wait-active ExpandButton 2
            tap-object ExpandButton
            wait-active FullscreenVideo 3
            wait 0.5
            assert-active ExitButton
            screenshot {Shot("full-screen")}
            tap-object ExitButton
            wait-active Video2D 3
            assert-inactive FullscreenVideo
            wait 0.5
            screenshot {Shot("back-to-panel")}
            """);
        var log = Path.Combine(Work, "app.log");
        var result = DesktopProcess.Run(display.Display, TimeSpan.FromSeconds(180),
            "--script", script, "--camera", "simulator:Harbour Lights", "--content", content,
            "--data", Path.Combine(Work, "data"), "--log", log, "--no-open");
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{text}\n{result.Errors}");
        Assert.Contains("/media/video/clip.mp4", text);

        Texture2D Load(string name) => Texture2D.FromEncoded(File.ReadAllBytes(Shot(name)))!;
        var onTrigger = Load("on-trigger");
        var panel = Load("panel");
        var full = Load("full-screen");
        var back = Load("back-to-panel");
        int w = onTrigger.Width, h = onTrigger.Height;
        // The test card's colour bars: on the trigger in the middle of the view, then in the panel.
        Assert.True(Vivid(onTrigger, w / 2, h / 2, 40) > 0.5f, "no video on the trigger");
        Assert.True(Vivid(panel, w / 2 - 40, h * 42 / 100) > 0.5f, "no video in the 2D panel");
        // Full screen: the picture across the width, black above it.
        Assert.True(Vivid(full, w / 3, h / 2) > 0.5f, "no video full screen");
        var above = full.GetPixel(w / 3, h / 5);
        Assert.True(above.R < 0.1f && above.G < 0.1f && above.B < 0.1f, $"expected black above the picture, saw {above}");
        // Back in the panel, the desk shows around it again.
        var desk = back.GetPixel(w / 3, h / 5);
        Assert.True(desk.R > desk.B + 0.1f, $"expected the desk above the panel, saw {desk}");
        Assert.True(Vivid(back, w / 2 - 40, h * 42 / 100) > 0.5f, "no video in the 2D panel after full screen");
    }

    // The stall check once took a pause for a starved stream and played the clip again six seconds later.
    [Fact]
    public void APausedClipStaysPausedForTenSeconds()
    {
        var content = Path.Combine(Repository(), "content");
        string Shot(string name) => Path.Combine(DesktopProcess.ArtifactsDirectory, "video-pause-" + name + ".png");
        var script = Path.Combine(Work, "pause.txt");
        File.WriteAllText(script, $"""
            frames 20
            tap-object ScanButton
            wait-active Video 12
            wait 2.5
            tap-object Video
            wait-active PlayPause 2
            tap-object PlayPause
            wait 1
            screenshot {Shot("after-1s")}
            wait 10
            assert-active PlayPause
            assert-inactive VideoLoader
            screenshot {Shot("after-11s")}
            """);
        var log = Path.Combine(Work, "app.log");
        var result = DesktopProcess.Run(display.Display, TimeSpan.FromSeconds(180),
            "--script", script, "--camera", "simulator:Harbour Lights", "--content", content,
            "--data", Path.Combine(Work, "data"), "--log", log, "--no-open");
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{text}\n{result.Errors}");

        // The clip's picture (its running time code included) is the same ten seconds later.
        var early = Texture2D.FromEncoded(File.ReadAllBytes(Shot("after-1s")))!;
        var late = Texture2D.FromEncoded(File.ReadAllBytes(Shot("after-11s")))!;
        Assert.True(Vivid(early, early.Width / 2, early.Height / 2) > 0.2f, "no clip on the trigger");
        int changed = 0, all = 0;
        for (var y = early.Height / 3; y < early.Height * 2 / 3; y += 3)
        for (var x = early.Width / 5; x < early.Width * 4 / 5; x += 3)
        {
            all++;
            var (a, b) = (early.GetPixel(x, y), late.GetPixel(x, y));
            if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.1f) changed++;
        }
        Assert.True(changed < all / 100, $"{changed} of {all} pixels of the paused clip changed within ten seconds");
    }
}

using Pellam.Engine;

namespace Pellam.Desktop.Tests;

/// <summary>
/// The sample YouTube triggers in the real window, with the embedded service, LibVLC and the
/// sample content: the film's stream is looked up at the service and plays on the trigger, in
/// the 2D panel, expanded (where its lower quality is chosen) and back; the full-screen type
/// fills the screen and the back button leaves it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class YoutubeEndToEndTests(DisplayFixture display) : ProductRun("youtube-e2e")
{
    /// <summary>Whether most pixels around a point are the mountain film's blue (not the desk's brown, red over blue, nor black).</summary>
    private static bool Film(Texture2D png, int cx, int cy, int half = 50) => Screenshots.Share(png, cx, cy, half, 5, c => c.B > c.R + 0.1f) > 0.5f;

    private static bool Black(Color c) => c.R < 0.1f && c.G < 0.1f && c.B < 0.1f;

    private (int ExitCode, string Log, Func<string, Texture2D> Shot) Run(string name, string trigger, string steps)
    {
        var content = Path.Combine(Repository(), "content");
        Assert.True(File.Exists(Path.Combine(content, "manifest.json")), "the sample content is made by test.sh before the tests");
        string Shot(string shot) => Path.Combine(DesktopProcess.ArtifactsDirectory, $"youtube-{name}-{shot}.png");
        var script = Path.Combine(Work, name + ".txt");
        File.WriteAllText(script, steps.Replace("{shot}", Path.Combine(DesktopProcess.ArtifactsDirectory, $"youtube-{name}-")));
        var log = Path.Combine(Work, name + ".log");
        var result = DesktopProcess.Run(display.Display, TimeSpan.FromSeconds(180),
            "--script", script, "--camera", "simulator:" + trigger, "--content", content,
            "--data", Path.Combine(Work, "data-" + name), "--log", log, "--no-open");
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{text}\n{result.Errors}");
        return (result.ExitCode, text, s => Texture2D.FromEncoded(File.ReadAllBytes(Shot(s)))!);
    }

    [Fact]
    public void TheMountainFilmPlaysOnTheTriggerInThePanelExpandedAndBack()
    {
        var (_, log, shot) = Run("mountain", "Mountain Channel", """
            wait-active SkipButton 15
            tap-object SkipButton
            frames 20
            tap-object ScanButton
            wait-active YoutubePlayer 12
            wait 2
            screenshot {shot}on-trigger.png
            key Alpha0
            wait-active YoutubeVideo2D 5
            wait 0.5
            tap-object YoutubeVideo2D
            wait-active YoutubeExpand2D 2
            screenshot {shot}panel.png
            tap-object YoutubeExpand2D
            wait-active YoutubeFullScreen 3
            wait-active ControlBar 5
            screenshot {shot}expanded.png
            tap-object Quality
            wait-active Item 1: 360p 3
            tap-object Item 1: 360p
            wait 0.5
            tap-object YoutubeUnExpand
            wait 0.5
            assert-inactive YoutubeFullScreen
            assert-active YoutubeVideo2D
            screenshot {shot}back.png
            """);
        Assert.Contains("YouTube PlmPeaks001: 2 stream(s) from content service, playing 720p", log);
        Assert.Contains("YouTube PlmPeaks001: quality 360p", log);
        Assert.Contains("YouTube PlmPeaks001: first picture", log);
        // The per-frame lines stay out of the log file.
        Assert.DoesNotContain("is full secreeen is", log);
        var onTrigger = shot("on-trigger");
        int w = onTrigger.Width, h = onTrigger.Height;
        Assert.True(Film(onTrigger, w / 2, h / 2, 30), "no film on the trigger");
        Assert.True(Film(shot("panel"), w / 3, h * 42 / 100), "no film in the 2D panel");
        var expanded = shot("expanded");
        Assert.True(Film(expanded, w / 3, h / 2), "no film expanded");
        Assert.True(Black(expanded.GetPixel(w / 3, h / 5)), "expected black above the expanded picture");
        var back = shot("back");
        Assert.False(Black(back.GetPixel(w / 3, h / 5)), "expected the desk above the panel again");
        Assert.True(Film(back, w / 3, h * 42 / 100), "no film in the 2D panel after expanding");
    }

    [Fact]
    public void TheOceanFilmFillsTheScreenAndTheBackButtonLeavesIt()
    {
        var (_, log, shot) = Run("ocean", "Ocean Channel", """
            wait-active SkipButton 15
            tap-object SkipButton
            frames 20
            tap-object ScanButton
            wait-active YoutubeFullScreen 12
            wait 1
            assert-active BackButton
            screenshot {shot}full-screen.png
            key Escape
            wait 0.5
            assert-inactive YoutubeFullScreen
            assert-active ScanButton
            screenshot {shot}scanning.png
            """);
        Assert.Contains("YouTube PlmOcean003: first picture", log);
        var full = shot("full-screen");
        int w = full.Width, h = full.Height;
        // The colour bars (brightening to the right) across the width, black above them.
        var bar = full.GetPixel(w * 2 / 3, h / 2);
        Assert.True(MathF.Max(bar.R, MathF.Max(bar.G, bar.B)) > 0.5f, $"no film full screen, saw {bar}");
        Assert.True(Black(full.GetPixel(w / 3, h / 5)), "expected black above the picture");
        Assert.False(Black(shot("scanning").GetPixel(w / 3, h / 5)), "expected the desk again after the back button");
    }
}

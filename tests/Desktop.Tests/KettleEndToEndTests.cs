using Pellam.Engine;

namespace Pellam.Desktop.Tests;

/// <summary>
/// The kettle in the real window, with the embedded service, LibVLC and the sample content: a
/// scan of the café's "local" trigger starts the app's own film full screen, left with the back button.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KettleEndToEndTests(DisplayFixture display) : ProductRun("kettle-e2e")
{
    [Fact]
    public void ScanningTheKettleTriggerPlaysTheAppsFilmFullScreen()
    {
        var content = Path.Combine(Repository(), "content");
        Assert.True(File.Exists(Path.Combine(content, "manifest.json")), "the sample content is made by test.sh before the tests");
        var film = new Uri(Path.Combine(content, "app", "kettle.mp4")).AbsoluteUri;
        var shot = Path.Combine(DesktopProcess.ArtifactsDirectory, "kettle-full-screen.png");
        var script = Path.Combine(Work, "kettle.txt");
        File.WriteAllText(script, $"""
            wait-active SkipButton 15
            tap-object SkipButton
            frames 20
            tap-object ScanButton
            wait-active FullscreenVideo 12
            assert-log frame rateee30
            assert-active Kettle
            assert-active BackButton
            assert-inactive ExitButton
            assert-inactive Video2D
            wait 4
            screenshot {shot}
            tap-object BackButton
            wait 1
            assert-inactive FullscreenVideo
            assert-inactive Kettle
            assert-active ScanButton
            """);
        var log = Path.Combine(Work, "app.log");
        var result = DesktopProcess.Run(display.Display, TimeSpan.FromSeconds(180),
            "--script", script, "--camera", "simulator:Copper Kettle Café", "--content", content,
            "--data", Path.Combine(Work, "data"), "--log", log, "--no-open");
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{text}\n{result.Errors}");
        Assert.Contains("The kettle's film: " + film, text);
        Assert.DoesNotContain("film is missing", text);
        Assert.DoesNotContain("has no film to play", text);

        var png = Texture2D.FromEncoded(File.ReadAllBytes(shot))!;
        int w = png.Width, h = png.Height;
        Assert.True(w < h, "the window is portrait");
        // The 16:9 film across the width, in the middle: the copper kettle left of centre, black above.
        int top = (h - w * 9 / 16) / 2;
        var body = png.GetPixel(w * 2 / 5, top + w * 9 / 16 * 62 / 100);
        Assert.True(body.R > 0.6f && body.R > body.G + 0.15f && body.G > body.B, $"expected the copper kettle, saw {body}");
        var above = png.GetPixel(w / 3, top / 2);
        Assert.True(above.R < 0.1f && above.G < 0.1f && above.B < 0.1f, $"expected black above the film, saw {above}");
        // The back button's white arrow in the top left corner.
        int white = 0;
        for (var y = 20; y < 80; y += 2)
        for (var x = 20; x < 80; x += 2)
            if (png.GetPixel(x, y) is { R: > 0.9f, G: > 0.9f, B: > 0.9f }) white++;
        Assert.True(white > 10, "no back button in the top left corner");
    }
}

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
        // The film plays on the wall clock while the script steps its own: how far it has got at a
        // given script time depends on the machine's load, and it goes round every 8 s starting on
        // its title card. A few pictures spread over the film make sure one shows the kettle.
        string[] shots = [.. Enumerable.Range(1, 3).Select(i => Path.Combine(DesktopProcess.ArtifactsDirectory, $"kettle-full-screen-{i}.png"))];
        var script = Path.Combine(Work, "kettle.txt");
        File.WriteAllText(script, $"""
            frames 20
            tap-object ScanButton
            wait-active FullscreenVideo 12
            assert-log frame rateee30
            assert-active Kettle
            assert-active BackButton
            assert-inactive ExitButton
            assert-inactive Video2D
            wait 2
            screenshot {shots[0]}
            wait 1.5
            screenshot {shots[1]}
            wait 1.5
            screenshot {shots[2]}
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

        // The 16:9 film across the width, in the middle: the copper kettle left of centre, black above.
        static Color Body(Texture2D p) => p.GetPixel(p.Width * 2 / 5, (p.Height - p.Width * 9 / 16) / 2 + p.Width * 9 / 16 * 62 / 100);
        var pictures = shots.Select(f => Texture2D.FromEncoded(File.ReadAllBytes(f))!).ToList();
        var png = pictures.FirstOrDefault(p => Body(p) is { R: > 0.6f } b && b.R > b.G + 0.15f && b.G > b.B);
        Assert.True(png is not null, $"expected the copper kettle, saw {string.Join(", ", pictures.Select(Body))}");
        int w = png.Width, h = png.Height;
        Assert.True(w < h, "the window is portrait");
        int top = (h - w * 9 / 16) / 2;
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

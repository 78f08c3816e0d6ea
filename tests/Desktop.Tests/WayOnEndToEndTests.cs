using Pellam.Engine;

namespace Pellam.Desktop.Tests;

/// <summary>
/// In the real window with the sample content: a trigger that shows nothing gives the scan button
/// back with the reason, and the image trigger's picture covers the share of its print that its
/// metadata measured (600 of the print's 768 pixels).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WayOnEndToEndTests(DisplayFixture display) : ProductRun("way-on-e2e")
{
    private string Run(string trigger, string script) => RunOnDesk(display, trigger, script);

    private static string Artifact(string name)
    {
        var folder = Path.Combine(Repository(), "artifacts", "desktop");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    [Fact]
    public void TheContestTriggerGivesTheScanButtonBackAndSaysWhy()
    {
        var shot = Artifact("way-on-contest.png");
        var log = Run("Summer Photo Contest", $"""
            frames 20
            tap-object ScanButton
            wait-active Message 4
            assert-text Message/Text = Content not set!  'error: SCH194'
            frames 10
            assert-active ScanButton
            screenshot {shot}
            """);
        Assert.Contains("Trackable Summer Photo Contest found", log);
        Assert.True(File.Exists(shot));
    }

    [Fact]
    public void TheImageTriggersPictureCoversTheShareOfThePrintItsAuthorMeasured()
    {
        var shot = Artifact("image-on-print.png");
        Run("Sticker Parade", $"""
            frames 20
            tap-object ScanButton
            wait-active BackButton 6
            wait 1
            screenshot {shot}
            """);
        var png = Texture2D.FromEncoded(File.ReadAllBytes(shot))!;
        // Along rows through the picture: the picture is the bright (yellow and white) run, the print
        // the blue run around it on the brown desk; both lie in the print's plane, so the ratio holds in perspective.
        var ratios = new List<float>();
        for (var y = png.Height * 40 / 100; y < png.Height * 60 / 100; y += 4)
        {
            int pl = -1, pr = -1, bl = -1, br = -1;
            for (var x = 0; x < png.Width * 85 / 100; x++)
            {
                var c = png.GetPixel(x, y);
                var bright = (c.R > 0.78f && c.G > 0.66f && c.B < 0.55f) || (c.R > 0.92f && c.G > 0.92f && c.B > 0.92f);
                if (bright) { if (pl < 0) pl = x; pr = x; }
                if (c.B > c.R + 0.06f) { if (bl < 0) bl = x; br = x; }
            }
            if (pl > 0 && bl > 0 && pr - pl > 50) ratios.Add((pr - pl + 1f) / (br - bl + 1f));
        }
        Assert.True(ratios.Count >= 5, "the picture was not found over the print");
        ratios.Sort();
        var median = ratios[ratios.Count / 2];
        Assert.InRange(median, 600f / 768 * 0.97f, 600f / 768 * 1.03f);
    }
}

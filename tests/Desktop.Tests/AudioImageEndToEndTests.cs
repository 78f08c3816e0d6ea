using Pellam.Engine;

namespace Pellam.Desktop.Tests;

/// <summary>
/// The sound and picture layers in the real window with the embedded service and the sample
/// content: the "translation" trigger plays its English track and switches to the other
/// language, and the "image_full_screen" trigger with a website opens its picture with the top
/// bar and its website button.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AudioImageEndToEndTests(DisplayFixture display) : ProductRun("audio-image-e2e")
{
    private (string Log, string Artifacts) Run(string trigger, string script) =>
        (RunOnDesk(display, trigger, script), Path.Combine(Repository(), "artifacts", "desktop"));

    private static bool IsAccent(Color c) => c.B > 0.8f && c.R < 0.35f && c.G > 0.45f && c.G < 0.75f;

    private static Texture2D Shot(string path)
    {
        Assert.True(File.Exists(path), path + " was not saved");
        return Texture2D.FromEncoded(File.ReadAllBytes(path))!;
    }

    [Fact]
    public void TheTranslationTriggerPlaysEnglishAndTheOtherLanguageButtonSwitches()
    {
        var artifacts = Path.Combine(Repository(), "artifacts", "desktop");
        Directory.CreateDirectory(artifacts);
        var english = Path.Combine(artifacts, "translation-english.png");
        var spanish = Path.Combine(artifacts, "translation-spanish.png");
        var (log, _) = Run("Old Town Walking Tour", $"""
            frames 20
            tap-object ScanButton
            wait-active Translation/TranslationCanvas/Controls 15
            assert-log Clip is reloading
            assert-active Translation/TranslationCanvas/Languages/English
            assert-active Translation/TranslationCanvas/Languages/Spanish
            assert-inactive Translation/TranslationCanvas/Languages/French
            wait 1
            screenshot {english}
            tap-object Translation/TranslationCanvas/Languages/Spanish
            wait 1.2
            wait-active Translation/TranslationCanvas/Controls 15
            wait 1
            screenshot {spanish}
            """);
        var switchAt = log.IndexOf("Tap Translation/TranslationCanvas/Languages/Spanish", StringComparison.Ordinal);
        Assert.True(switchAt > 0);
        Assert.Contains("/media/translation/en.mp3 (", log[..switchAt]);
        Assert.Contains("/media/translation/es.mp3 (", log[switchAt..]);
        Assert.Contains("Clip is reloading", log[switchAt..]);

        // The language playing is the one that cannot be pressed; it shows in the accent colour.
        var a = Shot(english);
        var b = Shot(spanish);
        Assert.True(IsAccent(a.GetPixel(130, 832)) && !IsAccent(a.GetPixel(296, 832)), "English should be the language playing");
        Assert.True(!IsAccent(b.GetPixel(130, 832)) && IsAccent(b.GetPixel(296, 832)), "Spanish should be the language playing");
    }

    [Fact]
    public void TheFullScreenImageWithAWebsiteShowsItsTopBarAndClosesBackToScanning()
    {
        var artifacts = Path.Combine(Repository(), "artifacts", "desktop");
        Directory.CreateDirectory(artifacts);
        var shot = Path.Combine(artifacts, "image-full-screen-website.png");
        var before = Path.Combine(artifacts, "image-full-screen-desk.png");
        Run("Desert Bloom", $"""
            frames 20
            screenshot {before}
            tap-object ScanButton
            wait-active FullScreenImage/TopPannel 15
            assert-active FullScreenImage/TopPannel/Right/WebsiteButton
            assert-inactive BackButton
            assert-inactive ScanButton
            frames 5
            screenshot {shot}
            tap-object FullScreenImage/TopPannel/Left/Close
            frames 5
            assert-inactive FullScreenImage
            assert-active ScanButton
            """);
        var png = Shot(shot);
        Assert.True(IsAccent(png.GetPixel(515, 42)), $"website button pixel {png.GetPixel(515, 42)}");
        // The picture covers the desk below the bar: most of a row across the screen has changed.
        var desk = Shot(before);
        var changed = Enumerable.Range(0, 40).Select(i => 10 + i * 11).Count(x =>
        {
            var (p, q) = (png.GetPixel(x, 700), desk.GetPixel(x, 700));
            return MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.15f;
        });
        Assert.True(changed > 30, $"only {changed} of 40 pixels changed");
    }
}

using Pellam.Engine;

namespace Pellam.Desktop.Tests;

/// <summary>
/// The talking lantern and the filmed guide in the real window, with the embedded service, the
/// model bundle, the real mixer and decoder: the lantern's mouth is open while its voice speaks and
/// shut once it is silent, its treat shows the greeting, a drag turns it; the guide fades in over
/// its trigger, blended by its film's matte.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ModelsInTheWindowTests(DisplayFixture display) : ProductRun("models-window")
{
    /// <summary>A first start: past the tutorial, the bundle downloaded, then the trigger scanned until its model shows.</summary>
    private static string ScanFor(string model) => $"""
        wait-active SkipButton 15
        tap-object SkipButton
        frames 20
        tap-object ScanButton
        wait-active PromptScreen 10
        tap-object DownloadButton
        wait 5
        assert-inactive ModelBundleScreen
        tap-object ScanButton
        wait-active {model} 10
        """;

    private static string Shot(string name) => Path.Combine(DesktopProcess.ArtifactsDirectory, "models-" + name + ".png");

    private static Texture2D Load(string name) => Texture2D.FromEncoded(File.ReadAllBytes(Shot(name)))!;

    [Fact]
    public void TheLanternTalksWithItsMouthOpenThenFallsSilentShowsItsGreetingAndTurnsUnderADrag()
    {
        // The voice (7.5 s) plays on the wall clock: several pictures while it speaks make sure one
        // falls mid-word; the silent one comes well after its end.
        var talking = Enumerable.Range(1, 10).Select(i => $"talking-{i}").ToArray();
        var script = ScanFor("lantern") + "\nwait 1\n" + string.Join("\n", talking.Select(t => $"screenshot {Shot(t)}\nwait 0.2")) + $"""

            wait 8
            screenshot {Shot("silent")}
            tap-object Treat
            wait 0.3
            assert-inactive Treat
            screenshot {Shot("greeting")}
            drag 200 600 380 600 20
            frames 2
            screenshot {Shot("turned")}
            quit
            """;
        var log = RunOnDesk(display, "Haunted Lantern", script);
        Assert.Contains("GET /media/3d-lantern/voice.mp3 200", log);

        // The mouth glows ember: an open mouth shows more of it than a shut one (the eyes glow alike in
        // both; between pictures of one state the share differs by well under a thousandth).
        static bool Ember(Color c) => c.R > 0.85f && c.G > 0.55f && c.B < 0.45f;
        static float Glow(Texture2D p) => Screenshots.Share(p, p.Width / 2, p.Height * 55 / 100, p.Width / 4, 2, Ember);
        var silent = Load("silent");
        var open = talking.Select(t => Glow(Load(t))).ToArray();
        var shut = Glow(silent);
        Assert.True(open.Max() > shut + 0.02f, $"talking {string.Join(", ", open)} against silent {shut}");

        // The greeting card across the top: dark card with the orange title.
        var greeting = Load("greeting");
        static bool Title(Color c) => c.R > 0.8f && c.G is > 0.35f and < 0.65f && c.B < 0.3f;
        Assert.True(Screenshots.Share(greeting, greeting.Width / 2, greeting.Height * 18 / 100, greeting.Width / 5, 2, Title) > 0.02f, "no greeting title");
        Assert.True(Screenshots.Share(silent, silent.Width / 2, silent.Height * 18 / 100, silent.Width / 5, 2, Title) < 0.005f, "a greeting before the tap");

        // Turned: the lantern's picture changed where it stands.
        var turned = Load("turned");
        int changed = 0, all = 0;
        for (var y = greeting.Height * 40 / 100; y < greeting.Height * 66 / 100; y += 3)
        for (var x = greeting.Width / 4; x < greeting.Width * 3 / 4; x += 3)
        {
            all++;
            var (a, b) = (greeting.GetPixel(x, y), turned.GetPixel(x, y));
            if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.25f) changed++;
        }
        Assert.True(changed > all / 10, $"the drag changed {changed} of {all} samples");
    }

    [Fact]
    public void TheGuideFadesInOverItsTriggerBlendedByItsFilmsMatte()
    {
        var script = ScanFor("Figure") + $"""

            wait 0.85
            screenshot {Shot("figure-fading")}
            wait 1.5
            screenshot {Shot("figure-shown")}
            quit
            """;
        var log = RunOnDesk(display, "Meet the Guide", script);
        Assert.Contains("Clip Length: 4", log);
        Assert.DoesNotContain("The figure's film is missing", log);

        // The coat's blue on the chest; half faded it is mixed with the poster behind.
        static bool Coat(Color c) => MathF.Abs(c.R - 0.12f) < 0.1f && MathF.Abs(c.G - 0.61f) < 0.1f && MathF.Abs(c.B - 0.94f) < 0.1f;
        static float Blue(Texture2D p) => Screenshots.Share(p, p.Width / 2, p.Height * 49 / 100, p.Width / 20, 1, Coat);
        var (fading, shown) = (Blue(Load("figure-fading")), Blue(Load("figure-shown")));
        Assert.True(shown > 0.4f, $"the coat shows: {shown}");
        Assert.True(fading < shown / 2, $"half faded {fading} against shown {shown}");

        // Around the character the matte lets the poster through: beside the guide the picture is the poster's, not the film's ground.
        var full = Load("figure-shown");
        static bool Ground(Color c) => c.R < 0.15f && c.G < 0.18f && c.B < 0.22f;
        Assert.True(Screenshots.Share(full, full.Width * 30 / 100, full.Height * 49 / 100, full.Width / 60, 1, Ground) < 0.2f, "the film's dark ground shows around the guide");
    }
}

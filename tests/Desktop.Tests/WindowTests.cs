/*
 * Runs the desktop program as a separate process on the fixture's display and judges it by its log
 * and screenshots. Each test writes a script, RunScript runs it to the end, and only then are the
 * pictures read. Taps recovers from the log where the named objects were tapped, so pixel checks
 * follow the layout instead of fixed coordinates. Scripts, logs and program data live in a folder
 * of the test's own, while screenshots go to the artifacts directory and outlast it.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Pellam.Engine;

namespace Pellam.Desktop.Tests;

/// <summary>The real window under a (virtual) display, driven by scripts from outside, as a user would.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class WindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly DisplayFixture display;
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh GUID keeps one test's saved data
    /// from reaching another.
    /// </summary>
    private readonly string work = Path.Combine(Path.GetTempPath(), "pellam-window-tests", Guid.NewGuid().ToString("N"));

    public WindowTests(DisplayFixture display)
    {
        this.display = display;
        Directory.CreateDirectory(work);
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // leaves the folder behind.
        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Runs the Demo scene under the given script and returns once the process has ended. The name
    /// must be unique within a test, since it names both the script and the log.
    /// </summary>
    private (DesktopProcess.Result Result, string Log) RunScript(string name, string script)
    {
        var path = Path.Combine(work, name + ".txt");
        File.WriteAllText(path, script);
        var log = Path.Combine(work, name + ".log");
        var result = DesktopProcess.Run(display.Display, Timeout,
            "--script", path, "--scene", "Demo", "--data", Path.Combine(work, "data"), "--log", log, "--no-open");
        // A run that ended before creating its log still reaches the assertion below, which then
        // reports the exit code and error output.
        var logText = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{logText}\n{result.Errors}");
        return (result, logText);
    }

    [GeneratedRegex(@"Tap (?<name>\S+) at (?<x>\d+),(?<y>\d+)")]
    private static partial Regex TapLine();

    /// <summary>
    /// Maps each tapped object to its logged position, so "Tap NameField at 270,400" gives
    /// NameField → (270, 400). A later tap on the same name replaces the earlier one, and a name
    /// containing spaces does not match the pattern.
    /// </summary>
    private static Dictionary<string, Vector2> Taps(string log)
    {
        var taps = new Dictionary<string, Vector2>();
        foreach (Match m in TapLine().Matches(log))
            taps[m.Groups["name"].Value] = new Vector2(int.Parse(m.Groups["x"].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups["y"].Value, CultureInfo.InvariantCulture));
        return taps;
    }

    private static Texture2D LoadPng(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return Texture2D.FromEncoded(File.ReadAllBytes(path)) ?? throw new InvalidDataException($"{path} is not a PNG");
    }

    /// <summary>
    /// Counts near-white pixels, with all three channels above 0.85. The right and bottom edges are
    /// exclusive and the box is clipped to the picture, so a box wholly outside it gives 0.
    /// </summary>
    private static int BrightPixels(Texture2D t, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(t.Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(t.Width, x1); x++)
            {
                var c = t.GetPixel(x, y);
                if (c.R > 0.85f && c.G > 0.85f && c.B > 0.85f) n++;
            }
        return n;
    }

    [Fact]
    public void TappingTheRecordButtonTurnsItRedAndTypedTextShowsInTheNameField()
    {
        // The first screenshot is taken before any tap, so it serves as the baseline for both the
        // button colour and the empty field.
        var artifacts = DesktopProcess.ArtifactsDirectory;
        var before = Path.Combine(artifacts, "window-before.png");
        var after = Path.Combine(artifacts, "window-after.png");
        var (_, log) = RunScript("record-and-type", $"""
            frames 10
            screenshot {before}
            tap-object RecordButton
            frames 3
            assert-active RecordingBadge
            tap-object NameField
            type Begoña Ibáñez
            frames 2
            assert-text NameField = Begoña Ibáñez
            screenshot {after}
            assert-no-errors
            """);

        // Logged tap positions are used directly as screenshot pixels, which needs the picture to
        // have the window's size; the 540 × 960 check guards that.
        var taps = Taps(log);
        var record = taps["RecordButton"];
        var field = taps["NameField"];
        var b = LoadPng(before);
        var a = LoadPng(after);
        Assert.Equal((540, 960), (a.Width, a.Height));

        // A point on the button's disc, outside its icon: dark before, the recording red after.
        var (x, y) = ((int)record.X + 22, (int)record.Y);
        var was = b.GetPixel(x, y);
        var now = a.GetPixel(x, y);
        Assert.True(was.R < 0.35f && was.G < 0.35f, $"before: {was}");
        Assert.True(now.R > 0.75f && now.G < 0.4f && now.B < 0.4f, $"after: {now}");

        // The typed name is drawn in white where only the dim placeholder was.
        var box = ((int)field.X - 100, (int)field.Y - 14, (int)field.X + 100, (int)field.Y + 14);
        // Zero bright pixels beforehand shows that the placeholder stays under the threshold, so
        // those counted afterwards come from the typed text.
        Assert.Equal(0, BrightPixels(b, box.Item1, box.Item2, box.Item3, box.Item4));
        Assert.True(BrightPixels(a, box.Item1, box.Item2, box.Item3, box.Item4) > 40);
    }

    [Fact]
    public void TheBackKeySharingA3DTapARenderTargetAndLandscapeWorkInTheWindow()
    {
        var portrait = Path.Combine(DesktopProcess.ArtifactsDirectory, "window-portrait.png");
        var landscape = Path.Combine(DesktopProcess.ArtifactsDirectory, "window-landscape.png");
        var (_, log) = RunScript("back-share-landscape", $"""
            frames 5
            screenshot {portrait}
            tap-object TopView
            tap-object ModelCube
            assert-log Model tapped (1)
            tap-object ShareButton
            assert-log Open URL: https://example.com/pellam/compartir?foto=demo
            key Escape
            assert-inactive Card
            resize 600 800
            orientation landscape
            frames 2
            screenshot {landscape}
            """);
        // The user made the window 600 × 800; asking for landscape turns that shape on its side.
        Assert.Contains("Orientation LandscapeLeft: window 800x600", log);

        // The top camera draws into a render target that a UI panel shows: the model, not just its background.
        var top = Taps(log)["TopView"];
        // The top view's position was logged while the window still had its first shape, so it is
        // looked up in the portrait picture, not in the one taken after the resize.
        var p = LoadPng(portrait);
        var background = Color.FromBytes(0x16, 0x18, 0x1C);
        var differing = 0;
        var same = 0;
        for (var y = (int)top.Y - 30; y < (int)top.Y + 30; y++)
            for (var x = (int)top.X - 30; x < (int)top.X + 30; x++)
            {
                var c = p.GetPixel(x, y);
                // The distance is summed over the channels. Values from 0.03 to 0.2, such as
                // blended edges, count for neither side, so the two counts need not add up to the
                // 60 × 60 = 3600 pixels examined.
                var d = MathF.Abs(c.R - background.R) + MathF.Abs(c.G - background.G) + MathF.Abs(c.B - background.B);
                if (d > 0.2f) differing++;
                else if (d < 0.03f) same++;
            }
        // Both counts are needed: a blank panel would have no differing pixels, and a panel
        // showing something else entirely would have no matching ones.
        Assert.True(differing > 300 && same > 300, $"top view: {differing} pixels differ from its background, {same} match it");
        var shot = LoadPng(landscape);
        // The log line only reports the turn; the picture's size shows that drawing followed it.
        Assert.Equal((800, 600), (shot.Width, shot.Height));
    }
}

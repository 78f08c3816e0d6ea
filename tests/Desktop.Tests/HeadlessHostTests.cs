/*
 * Runs DesktopHost without a window and checks what scripts do to it. Run parses a command line,
 * registers a small scene holding an InputProbe, opens the host and plays the script to its end.
 * The probe records the input and screen sizes that game code sees, and the tests compare those
 * records, the log and the exit code with the script. Other cases check the command line parser
 * alone.
 */
using System.Numerics;
using Pellam.Desktop.Scripting;
using Pellam.Engine;

namespace Pellam.Desktop.Tests;

/// <summary>The host without a window: scripts drive input, assertions and the exit code.</summary>
public sealed class HeadlessHostTests : IDisposable
{
    /// <summary>
    /// Passed to the host as --data; the GUID keeps cases from sharing files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "pellam-desktop-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The command line cases never start a host, so the folder may not exist; the resulting
        // DirectoryNotFoundException is an IOException and is ignored.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Copies the world's input into lists on each Update, so a test can examine it after the run
    /// has ended.
    /// </summary>
    public sealed class InputProbe : Behaviour
    {
        public readonly List<(int Frame, TouchPhase Phase, Vector2 Position)> Touches = new();
        public readonly List<string> KeysDown = new();
        public string Typed = "";
        public readonly List<(int Width, int Height)> Sizes = new();

        protected override void Update()
        {
            var input = World.Current.Input;
            foreach (var t in input.Touches) Touches.Add((World.Current.Time.FrameCount, t.Phase, t.Position));
            foreach (var k in new[] { "Escape", "Return", "Backspace" })
            {
                if (!input.GetKeyDown(k)) continue;
                KeysDown.Add(k);
                // Gives the script's assert-log step and the UrlOpener check an address to find.
                if (k == "Escape") Application.OpenUrl("https://example.org/back?from=probe");
            }
            Typed += input.TypedText;
            var s = World.Current.Screen;
            // Adds a size only when it differs from the last one, so many frames at 540 by 960
            // leave a single entry and a turn of the screen adds a second.
            if (Sizes.Count == 0 || Sizes[^1] != (s.Width, s.Height)) Sizes.Add((s.Width, s.Height));
        }
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it, after reading the log and the world.
    /// </summary>
    private (DesktopHost Host, int Exit, InputProbe Probe) Run(string script, params string[] extraArgs)
    {
        var args = new List<string> { "--headless", "--frames", "100000", "--data", root, "--scene", "Probe" };
        args.AddRange(extraArgs);
        var (options, error) = HostOptions.Parse(args);
        Assert.Null(error);
        var host = new DesktopHost(options!);
        InputProbe? probe = null;
        // Registered before Open, so that the name given with --scene can be found. The callback
        // also sets the probe that is returned, and leaves Dialog inactive for the steps that test
        // or wait for that state.
        host.World.Scenes.Register("Probe", _ =>
        {
            probe = new GameObject("Probe").AddComponent<InputProbe>();
            var dialog = new GameObject("Dialog");
            dialog.SetActive(false);
        });
        Assert.True(host.Open());
        var exit = host.Run(new ScriptRunner(ScriptParser.Parse(script), host));
        return (host, exit, probe!);
    }

    [Fact]
    public void AScriptTapsTypesPressesKeysTurnsTheScreenAndPasses()
    {
        // On the 540 by 960 screen, 25% across is 135 and 75% down is 720, which is 960 - 720 =
        // 240 from the bottom. The first tap is at half height, so its y is 480 either way.
        var (host, exit, probe) = Run("""
            frames 2
            tap 270 480
            tap 25% 75%
            type Señal ñ
            key Escape
            assert-log Open URL: https://example.org/back?from=probe
            screenshot shot.png
            orientation landscape
            assert-active Probe
            assert-inactive Dialog
            assert-no-errors
            """);
        using (host)
        {
            Assert.Equal(ExitCodes.Ok, exit);
            // Script pixels count from the top-left; the engine's screen from the bottom-left.
            Assert.Equal(
                new[] { (TouchPhase.Began, new Vector2(270, 480)), (TouchPhase.Ended, new Vector2(270, 480)),
                        (TouchPhase.Began, new Vector2(135, 240)), (TouchPhase.Ended, new Vector2(135, 240)) },
                probe.Touches.Select(t => (t.Phase, t.Position)));
            // A tap spans two frames, with Began on one and Ended on the next.
            Assert.Equal(probe.Touches[0].Frame + 1, probe.Touches[1].Frame);
            Assert.Equal("Señal ñ", probe.Typed);
            Assert.Equal(new[] { "Escape" }, probe.KeysDown);
            Assert.Equal(new[] { (540, 960), (960, 540) }, probe.Sizes);
            // Without a window the screenshot step logs a line and passes, so the exit code stays
            // Ok.
            Assert.Contains(host.World.Logger.Entries, e => e.Message == "Screenshot skipped (no window): shot.png");
            Assert.Equal(new[] { "https://example.org/back?from=probe" }, host.UrlOpener.Opened);
            var log = File.ReadAllText(host.LogPath);
            Assert.Contains("Open URL: https://example.org/back?from=probe", log);
            Assert.Contains("Script finished", log);
        }
    }

    /// <summary>
    /// The number is the failing step's line, counted from 1: in "frames 1\nassert-active Dialog"
    /// the second step fails, so 2 is expected.
    /// </summary>
    [Theory]
    [InlineData("frames 1\nassert-active Dialog", 2, "'Dialog' is inactive, expected active")]
    [InlineData("assert-inactive Probe", 1, "'Probe' is active, expected inactive")]
    [InlineData("frames 3\nassert-active Nobody", 2, "no object named 'Nobody'")]
    [InlineData("tap-object Probe", 1, "nothing on screen to tap")]
    [InlineData("wait-active Dialog 0.5", 1, "did not become active within 0.5 s")]
    [InlineData("scene Nowhere", 1, "no scene named 'Nowhere'")]
    [InlineData("assert-log never written", 1, "no log line contains 'never written'")]
    public void AFailedStepStopsTheScriptWithItsLineAndANonZeroExit(string script, int line, string reason)
    {
        // If the runner went on after the failure, the added assert-log step would leave its own
        // text in the log, which the last check rules out.
        var (host, exit, _) = Run(script + "\nframes 1\nassert-log should not run");
        using (host)
        {
            Assert.Equal(ExitCodes.StepFailed, exit);
            // Single also requires that the failure is logged as an error just once.
            var failure = Assert.Single(host.World.Logger.Entries, e => e.Level == LogLevel.Error);
            Assert.StartsWith($"Script failed at line {line} (", failure.Message);
            Assert.Contains(reason, failure.Message);
            Assert.DoesNotContain(host.World.Logger.Entries, e => e.Message.Contains("assert-log should not run"));
        }
    }

    [Fact]
    public void FixedStepsMakeWaitsExactFrameCounts()
    {
        // At 0.05 s a frame, 0.5 s takes 10 frames and 0.25 s takes 5, so 15 frames add up to 0.75
        // s whatever the machine's speed.
        var (host, exit, _) = Run("wait 0.5\nwait 0.25", "--fixed-step", "0.05");
        using (host)
        {
            Assert.Equal(ExitCodes.Ok, exit);
            Assert.Equal(15, host.FrameCount);
            Assert.Equal(0.75, host.World.Time.TimeSinceStart, 9);
        }
    }

    [Theory]
    [InlineData(new[] { "--headless" }, "--headless needs --script")]
    [InlineData(new[] { "--size", "20x20" }, "--size expects")]
    [InlineData(new[] { "--fixed-step", "-1" }, "positive number")]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--script" }, "--script needs a value")]
    public void BadCommandLinesAreExplained(string[] args, string fragment)
    {
        // A bad command line gives null options and a message, the reverse of what Run expects.
        var (options, error) = HostOptions.Parse(args);
        Assert.Null(options);
        Assert.Contains(fragment, error);
    }
}

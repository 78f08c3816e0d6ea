using System.Globalization;

namespace Pellam.Desktop;

/// <summary>The desktop host's command line, parsed once at start-up.</summary>
public sealed class HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public string? ScriptPath { get; set; }

    public bool Headless { get; set; }

    /// <summary>Scene loaded at start; the registry's first scene when not given.</summary>
    public string? Scene { get; set; }

    public int Width { get; set; } = DefaultWidth;

    public int Height { get; set; } = DefaultHeight;

    /// <summary>Seconds of clock time per frame; null runs on the wall clock.</summary>
    public double? FixedStep { get; set; }

    /// <summary>Frames to run before exiting; null runs until the window closes or the script ends.</summary>
    public int? Frames { get; set; }

    public string? LogPath { get; set; }

    /// <summary>Also write per-frame trace lines to the log file (they grow it by megabytes a minute).</summary>
    public bool Trace { get; set; }

    /// <summary>Root of the app's data and cache folders (both created under it).</summary>
    public string? DataRoot { get; set; }

    /// <summary>Never hand addresses to the desktop (tests, kiosks): they are only logged.</summary>
    public bool NoOpen { get; set; }

    /// <summary>Frame-time benchmark: frames measured per configuration.</summary>
    public int? BenchFrames { get; set; }

    public int BenchUiElements { get; set; } = 300;

    /// <summary>The frame-time benchmark compares recording the screen against not recording.</summary>
    public bool BenchRecording { get; set; }

    public string? BenchOutput { get; set; }

    public bool ShowHelp { get; set; }

    /// <summary>Every log line on the console too, not only the ones a user needs.</summary>
    public bool Verbose { get; set; }

    /// <summary>Build profile by name or identifier (the maker's build by default).</summary>
    public string? Build { get; set; }

    /// <summary>Camera source: simulator (default), webcam, image:FILE or video:FILE.</summary>
    public string? Camera { get; set; }

    /// <summary>A video file standing in for the webcam as the recording's face camera (the machine's webcam when not given).</summary>
    public string? FaceCamera { get; set; }

    /// <summary>The sample content folder the embedded service loads (default: content/ of the checkout).</summary>
    public string? ContentFolder { get; set; }

    /// <summary>A running content service (a cluster's balancer) to use instead of the embedded one.</summary>
    public Uri? Service { get; set; }

    /// <summary>Holds the embedded service's media and bundle bytes from this offset of each file until a script's "release-media" (slow networks on demand).</summary>
    public long? HoldMediaAt { get; set; }

    /// <summary>True for the window's demo scene, which runs without the product around it.</summary>
    public bool IsDemo => Scene == "Demo" || BenchFrames is not null;

    /// <summary>True when the frames follow a fixed clock step (scripts, headless runs, benchmarks use their own timing).</summary>
    public bool Scripted => ScriptPath is not null || Headless;

    public const string Usage = """
        Usage: Pellam.Desktop [options]
          --build NAME          build profile from builds/ (default: pellam, the maker's build)
          --camera SOURCE       simulator (default), webcam, image:FILE or video:FILE
          --face-camera FILE    a video file standing in for the webcam as the recordings' face camera
          --content DIR         sample content for the embedded service (default: content/)
          --service URL         use the content service at URL (e.g. scripts/cluster.sh's balancer) instead of the embedded one
          --hold-media-at BYTES the embedded service holds media and bundle bytes from BYTES on (script step release-media lets them go)
          --scene NAME          scene to open first (default: the build's first scene; Demo shows the window demo)
          --script FILE         run the steps in FILE, then exit (non-zero when a step fails)
          --headless            no window; nothing is drawn, screenshots are skipped
          --size WxH            window size in pixels (default 540x960, portrait)
          --fixed-step SECONDS  clock time per frame (default 1/60 with --script or --headless)
          --frames N            exit after N frames
          --log PATH            app log file (default: <data folder>/logs/pellam.log)
          --trace               also keep per-frame trace lines in the log file
          --data DIR            root of the app's data and cache folders
          --no-open             log opened addresses instead of handing them to the desktop
          --bench-frames N      frame-time benchmark of the demo scene, N frames per configuration
          --bench-ui N          UI elements in the benchmark scene (default 300)
          --bench-recording     with --bench-frames: frame times while the screen is recorded against not
          --bench-out FILE      also write the benchmark's figures to FILE
          --verbose             every log line on the console (the log file always has them)
          --help
        """;

    /// <summary>Parses the arguments; an error message (and no options) for bad input.</summary>
    public static (HostOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--script": o.ScriptPath = Next(); break;
                    case "--headless": o.Headless = true; break;
                    case "--scene": o.Scene = Next(); break;
                    case "--build": o.Build = Next(); break;
                    case "--camera": o.Camera = Next(); break;
                    case "--face-camera": o.FaceCamera = Next(); break;
                    case "--content": o.ContentFolder = Next(); break;
                    case "--service": o.Service = ParseServiceUrl(Next()); break;
                    case "--hold-media-at": o.HoldMediaAt = (long)ParsePositive(Next(), a); break;
                    case "--size": (o.Width, o.Height) = ParseSize(Next()); break;
                    case "--fixed-step": o.FixedStep = ParsePositive(Next(), a); break;
                    case "--frames": o.Frames = (int)ParsePositive(Next(), a); break;
                    case "--log": o.LogPath = Next(); break;
                    case "--trace": o.Trace = true; break;
                    case "--data": o.DataRoot = Next(); break;
                    case "--no-open": o.NoOpen = true; break;
                    case "--bench-frames": o.BenchFrames = (int)ParsePositive(Next(), a); break;
                    case "--bench-ui": o.BenchUiElements = (int)ParsePositive(Next(), a); break;
                    case "--bench-recording": o.BenchRecording = true; break;
                    case "--bench-out": o.BenchOutput = Next(); break;
                    case "--verbose" or "-v": o.Verbose = true; break;
                    case "--help" or "-h": o.ShowHelp = true; break;
                    default: return (null, $"unknown option '{a}'");
                }
            }
            catch (FormatException ex)
            {
                return (null, ex.Message);
            }
        }
        if (o.Headless && o.ScriptPath is null && o.Frames is null && o.BenchFrames is null)
            return (null, "--headless needs --script FILE or --frames N (nothing would end the run)");
        if (o.Headless && o.BenchFrames is not null)
            return (null, "--bench-frames measures drawing and needs the window (drop --headless)");
        if (o.Scripted && o.FixedStep is null) o.FixedStep = 1.0 / 60.0;
        return (o, null);
    }

    private static (int, int) ParseSize(string s)
    {
        var parts = s.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
            return (w, h);
        throw new FormatException($"--size expects WIDTHxHEIGHT between 64 and 8192, got '{s}'");
    }

    private static Uri ParseServiceUrl(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            ? u
            : throw new FormatException($"--service expects an http(s) address, got '{s}'");

    private static double ParsePositive(string s, string option)
    {
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && double.IsFinite(v)) return v;
        throw new FormatException($"{option} expects a positive number, got '{s}'");
    }
}

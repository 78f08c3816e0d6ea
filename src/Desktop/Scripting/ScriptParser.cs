using System.Globalization;
using Pellam.Desktop.Input;
using Pellam.Engine;

namespace Pellam.Desktop.Scripting;

/// <summary>
/// Reads a host script: one step per line, <c>#</c> starts a comment line.
/// <code>
/// wait 0.5                  seconds of clock time
/// frames 10                 frames
/// tap 270 480               window pixels from the top-left, or percentages: tap 50% 50%
/// wheel 700 500 -3          the wheel at a point, notches (negative towards the user scrolls down)
/// tap-object Canvas/Button  centre of the object's UI rect or of its projected collider / renderer
/// drag 100 800 100 300 20   press, move over 20 frames, release
/// key Escape                press and release a key (Escape is the back key)
/// type hola señor           text typed into the focused field (rest of the line)
/// screenshot out/demo.png   the next drawn phone screen as PNG (skipped without a window)
/// screenshot-window out.png  the whole window, the desk panel beside the phone included
/// assert-active Name        fails unless the object exists and is active in the hierarchy
/// assert-inactive Name      fails unless the object exists and is inactive
/// assert-text Field = Ana Núñez  the input field's text (or a text's content) equals the rest of the line
/// wait-active Name 5        frames until the object is active, failing after 5 seconds
/// assert-log Open URL: http text that some log line must contain
/// assert-no-errors          fails when an error has been logged
/// orientation portrait      the app asks for portrait | landscape | auto
/// resize 960 540            the user resizes the window
/// scene Demo                loads a registered scene
/// quit                      ends the script with success
/// </code>
/// </summary>
public static class ScriptParser
{
    public sealed class ParseError(int line, string message) : Exception($"line {line}: {message}")
    {
        public int LineNumber { get; } = line;
    }

    public static IReadOnlyList<ScriptStep> Parse(string source)
    {
        var steps = new List<ScriptStep>();
        var lines = source.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var text = lines[i].Trim();
            if (text.Length == 0 || text.StartsWith('#')) continue;
            var step = ParseLine(text, i + 1);
            steps.Add(step with { Line = i + 1, Text = text });
        }
        return steps;
    }

    private static ScriptStep ParseLine(string text, int line)
    {
        var space = text.IndexOf(' ');
        var command = (space < 0 ? text : text[..space]).ToLowerInvariant();
        var rest = space < 0 ? "" : text[(space + 1)..].Trim();
        var args = rest.Length == 0 ? Array.Empty<string>() : rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);

        void Count(int min, int max, string usage)
        {
            if (args.Length < min || args.Length > max) throw new ParseError(line, $"expected '{usage}'");
        }

        switch (command)
        {
            case "wait":
                Count(1, 1, "wait SECONDS");
                return new WaitStep(NonNegative(args[0], line));
            case "frames":
                Count(1, 1, "frames N");
                return new FramesStep(PositiveInt(args[0], line));
            case "tap":
                Count(2, 2, "tap X Y");
                return new TapStep(Point(args[0], args[1], line));
            case "wheel":
                Count(3, 3, "wheel X Y NOTCHES");
                if (!float.TryParse(args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var notches)) throw new ParseError(line, $"'{args[2]}' is not a number of notches");
                return new WheelStep(Point(args[0], args[1], line), notches);
            case "tap-object":
                if (rest.Length == 0) throw new ParseError(line, "expected 'tap-object NAME'");
                return new TapObjectStep(rest);
            case "drag":
                Count(4, 5, "drag X1 Y1 X2 Y2 [FRAMES]");
                return new DragStep(Point(args[0], args[1], line), Point(args[2], args[3], line),
                    args.Length == 5 ? PositiveInt(args[4], line) : 10);
            case "key":
                Count(1, 1, "key NAME");
                return new KeyStep(KeyNames.Canonical(args[0]) ?? throw new ParseError(line, $"unknown key '{args[0]}'"));
            case "type":
                if (rest.Length == 0) throw new ParseError(line, "expected 'type TEXT'");
                return new TypeStep(rest);
            case "screenshot":
            case "screenshot-window":
                if (rest.Length == 0) throw new ParseError(line, $"expected '{command} PATH'");
                return new ScreenshotStep(rest, command == "screenshot-window");
            case "assert-active":
            case "assert-inactive":
                if (rest.Length == 0) throw new ParseError(line, $"expected '{command} NAME'");
                return new AssertActiveStep(rest, command == "assert-active");
            case "assert-text":
            {
                var eq = rest.IndexOf(" = ", StringComparison.Ordinal);
                if (eq <= 0) throw new ParseError(line, "expected 'assert-text NAME = TEXT'");
                return new AssertTextStep(rest[..eq].Trim(), rest[(eq + 3)..]);
            }
            case "wait-active":
            {
                if (args.Length == 0) throw new ParseError(line, "expected 'wait-active NAME [TIMEOUT]'");
                var timeout = 10.0;
                var name = rest;
                if (args.Length > 1 && double.TryParse(args[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var t))
                {
                    timeout = t > 0 ? t : throw new ParseError(line, "the timeout must be positive");
                    name = rest[..rest.LastIndexOf(' ')].TrimEnd();
                }
                return new WaitActiveStep(name, timeout);
            }
            case "assert-log":
                if (rest.Length == 0) throw new ParseError(line, "expected 'assert-log TEXT'");
                return new AssertLogStep(rest);
            case "assert-no-errors":
                Count(0, 0, "assert-no-errors");
                return new AssertNoErrorsStep();
            case "orientation":
                Count(1, 1, "orientation portrait|landscape|auto");
                return new OrientationStep(args[0].ToLowerInvariant() switch
                {
                    "portrait" => ScreenOrientation.Portrait,
                    "landscape" or "landscape-left" => ScreenOrientation.LandscapeLeft,
                    "landscape-right" => ScreenOrientation.LandscapeRight,
                    "auto" or "autorotation" => ScreenOrientation.AutoRotation,
                    _ => throw new ParseError(line, $"unknown orientation '{args[0]}' (portrait, landscape, auto)"),
                });
            case "resize":
                Count(2, 2, "resize WIDTH HEIGHT");
                return new ResizeStep(PositiveInt(args[0], line), PositiveInt(args[1], line));
            case "scene":
                if (rest.Length == 0) throw new ParseError(line, "expected 'scene NAME'");
                return new SceneStep(rest);
            case "release-media":
                Count(0, 0, "release-media");
                return new ReleaseMediaStep();
            case "quit":
                Count(0, 0, "quit");
                return new QuitStep();
            default:
                throw new ParseError(line, $"unknown step '{command}'");
        }
    }

    private static ScriptPoint Point(string x, string y, int line) =>
        ScriptPoint.TryParse(x, y, out var p) ? p : throw new ParseError(line, $"'{x} {y}' is not a point (pixels or percentages)");

    private static double NonNegative(string s, int line) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && double.IsFinite(v)
            ? v
            : throw new ParseError(line, $"'{s}' is not a number of seconds");

    private static int PositiveInt(string s, int line) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v
            : throw new ParseError(line, $"'{s}' is not a positive whole number");
}

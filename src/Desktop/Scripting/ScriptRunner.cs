/*
 * Plays parsed steps as a coroutine in which each yield hands one frame to the host. Advance
 * resumes Run, which walks the steps and lets Execute perform each one; Execute leaves its input
 * in the pointer, button, wheel, key and text fields, and Read copies them into the frame. Read
 * therefore has to follow Advance in each frame. A step fails by setting Failure, which Run checks
 * when that step's iterator ends, then logs and stops.
 */
using System.Numerics;
using Pellam.Desktop.Input;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.Desktop.Scripting;

/// <summary>
/// Plays a script against the host, one frame at a time: before each frame the host calls
/// <see cref="Advance"/>, then reads this frame's input from the runner (it replaces the real
/// mouse and keyboard while a script runs, so runs do not depend on where the pointer is).
/// </summary>
public sealed class ScriptRunner : IInputSource
{
    /// <summary>Frames a resize or an orientation change may take before the step fails.</summary>
    public const int WindowChangeFrames = 120;

    private readonly IReadOnlyList<ScriptStep> steps;
    private readonly IScriptHost host;
    /// <summary>
    /// The suspended Run iterator; its body starts at the first Advance, so constructing a runner
    /// executes no step.
    /// </summary>
    private readonly IEnumerator<bool> run;
    /// <summary>
    /// Key changes waiting for the next Read, which empties the list. Text and wheel are also used
    /// up by one Read, while pointer and left keep their values until a step changes them.
    /// </summary>
    private readonly List<(string Key, bool Down)> keys = new();
    private string text = "";
    private Vector2 pointer;
    private bool left;
    private float wheel;

    public ScriptRunner(IReadOnlyList<ScriptStep> steps, IScriptHost host)
    {
        this.steps = steps;
        this.host = host;
        run = Run().GetEnumerator();
        pointer = new Vector2(host.WindowWidth / 2f, host.WindowHeight / 2f);
    }

    /// <summary>
    /// Also true after a failure: the Advance call in which a step fails sees the iterator end and
    /// returns false.
    /// </summary>
    public bool Finished { get; private set; }

    public bool Failed => Failure is not null;

    public string? Failure { get; private set; }

    /// <summary>
    /// Keeps the last step started once the script has ended, and is null before the first Advance.
    /// </summary>
    public ScriptStep? Current { get; private set; }

    /// <summary>Runs the script up to its next frame; false once it has finished or failed.</summary>
    public bool Advance()
    {
        if (Finished) return false;
        if (!run.MoveNext())
        {
            Finished = true;
            if (!Failed) Log.Info("Script finished");
            return false;
        }
        return true;
    }

    /// <summary>The window was closed before the script ended.</summary>
    public void Interrupt(string reason)
    {
        // A script that has already ended keeps its result, so closing the window afterwards does
        // not turn a success into a failure.
        if (Finished) return;
        Finished = true;
        Failure ??= reason;
        Log.Error($"Script interrupted: {reason}");
    }

    public void Read(RawInputFrame frame)
    {
        frame.Clear();
        frame.Pointer = pointer;
        frame.Left = left;
        frame.Right = false;
        frame.Middle = false;
        frame.PinchModifier = false;
        frame.Wheel = wheel;
        // Cleared after one frame; otherwise a single wheel step would go on scrolling in each
        // later frame.
        wheel = 0;
        frame.Keys.AddRange(keys);
        frame.Text.Append(text);
        keys.Clear();
        text = "";
    }

    /// <summary>A step as the log shows it: typed text may be a password, so only its length is told.</summary>
    private static string Shown(ScriptStep step) => step is TypeStep t ? $"type ({t.Value.Length} characters)" : step.Text;

    /// <summary>
    /// The yielded value is not read; Advance only looks at whether MoveNext reached another yield.
    /// </summary>
    private IEnumerable<bool> Run()
    {
        foreach (var step in steps)
        {
            Current = step;
            Log.Info($"Script line {step.Line}: {Shown(step)}");
            // A step that yields nothing, such as an assert, completes inside the current Advance,
            // and the next step starts in the same frame.
            foreach (var frame in Execute(step))
            {
                yield return frame;
            }
            if (Failed)
            {
                Log.Error($"Script failed at line {step.Line} ({Shown(step)}): {Failure}");
                yield break;
            }
            if (step is QuitStep) yield break;
        }
    }

    private IEnumerable<bool> Execute(ScriptStep step)
    {
        var world = host.World;
        switch (step)
        {
            case WaitStep wait:
            {
                // The small tolerance lets a clock that lands a rounding error short count as
                // arrived: for "wait 0.5" begun at 2.0, a reading of 2.4999999999 ends the wait.
                // "wait 0" takes no frame.
                var end = host.ClockNow + wait.Seconds - 1e-9;
                while (host.ClockNow < end) yield return true;
                break;
            }
            case FramesStep frames:
                for (var i = 0; i < frames.Count; i++) yield return true;
                break;
            case WheelStep turn:
                pointer = turn.Point.Resolve(host.WindowWidth, host.WindowHeight);
                wheel = turn.Notches;
                yield return true;
                break;
            case TapStep tap:
                foreach (var f in Tap(tap.Point.Resolve(host.WindowWidth, host.WindowHeight))) yield return f;
                break;
            case TapObjectStep tapObject:
            {
                // Locate answers in window pixels from the top-left, the same space as pointer, so
                // the result needs no conversion. When it is null the step ends before any press
                // is sent.
                var at = host.Locate(tapObject.Name, out var reason);
                if (at is null)
                {
                    Failure = reason;
                    yield break;
                }
                Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Tap {tapObject.Name} at {at.Value.X:0},{at.Value.Y:0}"));
                foreach (var f in Tap(at.Value)) yield return f;
                break;
            }
            case DragStep drag:
            {
                var from = drag.From.Resolve(host.WindowWidth, host.WindowHeight);
                var to = drag.To.Resolve(host.WindowWidth, host.WindowHeight);
                pointer = from;
                left = true;
                yield return true;
                // Counting from 1 makes the last move land exactly on the end point. For "drag 100
                // 800 100 300 20" the first move goes to y 775 and the twentieth to 300; with the
                // press and release frames the step takes 22.
                for (var i = 1; i <= drag.Frames; i++)
                {
                    pointer = Vector2.Lerp(from, to, i / (float)drag.Frames);
                    yield return true;
                }
                left = false;
                yield return true;
                break;
            }
            case KeyStep key:
                // Press and release go into separate frames, with a Read emptying the list between
                // them, so the key is seen held for a frame.
                keys.Add((key.Key, true));
                yield return true;
                keys.Add((key.Key, false));
                yield return true;
                break;
            case TypeStep type:
                text = type.Value;
                yield return true;
                break;
            case ScreenshotStep shot:
                if (!host.CanCapture)
                {
                    Log.Info($"Screenshot skipped (no window): {shot.Path}");
                    break;
                }
                host.RequestCapture(shot.Path, shot.WholeWindow);
                // The request concerns the next drawn frame, so its error can only be read after
                // the host has had that frame.
                yield return true;
                if (host.LastCaptureError is { } error) Failure = error;
                break;
            case AssertActiveStep assert:
            {
                // An active match is preferred, so with two objects of the same name
                // assert-inactive fails while either is active.
                var go = ObjectLookup.FindPreferActive(world, assert.Name);
                if (go is null) Failure = $"no object named '{assert.Name}'";
                else if (go.ActiveInHierarchy != assert.Expected)
                    Failure = $"'{assert.Name}' is {(go.ActiveInHierarchy ? "active" : "inactive")}, expected {(assert.Expected ? "active" : "inactive")}";
                break;
            }
            case AssertTextStep assertText:
            {
                var go = ObjectLookup.FindPreferActive(world, assertText.Name);
                // An input field's text wins over a Text component on the same object. The
                // comparison below is exact, including case and spaces.
                string? actual = go?.GetComponent<InputField>()?.Text ?? go?.GetComponent<Text>()?.Content;
                if (go is null) Failure = $"no object named '{assertText.Name}'";
                else if (actual is null) Failure = $"'{assertText.Name}' has no input field or text";
                else if (actual != assertText.Expected) Failure = $"'{assertText.Name}' holds \"{actual}\", expected \"{assertText.Expected}\"";
                break;
            }
            case WaitActiveStep waitActive:
            {
                var end = host.ClockNow + waitActive.TimeoutSeconds;
                // The object is looked up before the clock is compared, so one that turns active
                // on the frame the timeout expires still passes, and one already active costs no
                // frame.
                while (world.FindActive(waitActive.Name) is null)
                {
                    if (host.ClockNow >= end)
                    {
                        Failure = $"'{waitActive.Name}' did not become active within {waitActive.TimeoutSeconds} s";
                        yield break;
                    }
                    yield return true;
                }
                break;
            }
            case AssertLogStep assertLog:
            {
                var found = false;
                foreach (var e in world.Logger.Entries)
                {
                    // Run logs the text of this very step, fragment included, before executing it.
                    // Without the prefix test the assert could match its own line.
                    if (e.Message.Contains(assertLog.Fragment, StringComparison.Ordinal) && !e.Message.StartsWith("Script line ", StringComparison.Ordinal))
                    {
                        found = true;
                        break;
                    }
                }
                if (!found) Failure = $"no log line contains '{assertLog.Fragment}'";
                break;
            }
            case AssertNoErrorsStep:
                foreach (var e in world.Logger.Entries)
                {
                    // The product's own trace lines are written at the error level; only faults fail.
                    if (!e.IsFault) continue;
                    Failure = $"an error was logged: {e.Message}";
                    break;
                }
                break;
            case OrientationStep orientation:
            {
                world.Screen.Orientation = orientation.Orientation;
                yield return true;
                // One frame has already passed, so the step fails after 121 frames at the latest.
                // Automatic rotation matches at once and takes just one.
                for (var i = 0; i < WindowChangeFrames && !Matches(orientation.Orientation); i++) yield return true;
                if (!Matches(orientation.Orientation)) Failure = $"the window did not turn to {orientation.Orientation}";
                break;
            }
            case ResizeStep resize:
            {
                host.ResizeWindow(resize.Width, resize.Height);
                yield return true;
                for (var i = 0; i < WindowChangeFrames && !SizeIs(resize.Width, resize.Height); i++) yield return true;
                if (!SizeIs(resize.Width, resize.Height))
                    Failure = $"the window is {host.WindowWidth}x{host.WindowHeight}, not {resize.Width}x{resize.Height}";
                break;
            }
            case SceneStep scene:
                // Checked before loading so that a mistyped name fails the step with the list of
                // registered scenes.
                if (!world.Scenes.IsRegistered(scene.Name))
                {
                    Failure = $"no scene named '{scene.Name}' (registered: {string.Join(", ", world.Scenes.RegisteredNames)})";
                    yield break;
                }
                world.Scenes.LoadScene(scene.Name);
                yield return true;
                break;
            case ReleaseMediaStep:
                host.ReleaseMedia();
                break;
            case QuitStep:
                // Nothing to do here: Run ends the script itself after a QuitStep.
                break;
        }
    }

    /// <summary>
    /// Takes two frames, down then up at the same point. Callers must pass on each yield, or the
    /// host would never see the press.
    /// </summary>
    private IEnumerable<bool> Tap(Vector2 at)
    {
        pointer = at;
        left = true;
        yield return true;
        left = false;
        yield return true;
    }

    /// <summary>
    /// Both the window and the engine's screen must have the new size, so the next step does not
    /// start while one of them still has the old one.
    /// </summary>
    private bool SizeIs(int w, int h) =>
        host.WindowWidth == w && host.WindowHeight == h && host.World.Screen.Width == w && host.World.Screen.Height == h;

    /// <summary>
    /// Compares only the screen's shape: a square screen satisfies portrait and landscape alike,
    /// and left is not told from right.
    /// </summary>
    private bool Matches(ScreenOrientation o)
    {
        var (w, h) = (host.World.Screen.Width, host.World.Screen.Height);
        return o switch
        {
            ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown => h >= w,
            ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight => w >= h,
            _ => true,
        };
    }
}

/*
 * Gives the UI tests a small world they can drive by hand, and components that note the events
 * they receive. Down, Move, Up and Type each run exactly one frame through Frame, which feeds the
 * input and then steps the world by 1/60 second. The fingers dictionary keeps the last position of
 * each finger that is down, so a touch's delta can be worked out from the new position alone. A
 * finger must therefore go Down before it can Move or go Up. Disposing the rig disposes its world.
 */
using System.Numerics;
using Pellam.Engine.UI;

namespace Pellam.Engine.Tests.UI;

/// <summary>A world with a screen, one canvas at 1:1 scale and an event system; fingers are fed frame by frame.</summary>
internal sealed class UiRig : IDisposable
{
    /// <summary>
    /// Last known position by finger id. Down adds or overwrites an entry and Up removes it, so
    /// Move or Up for a finger that is not down throws KeyNotFoundException.
    /// </summary>
    private readonly Dictionary<int, Vector2> fingers = new();

    public UiRig(int width = 1080, int height = 1920)
    {
        World = new World();
        World.Screen.SetSize(width, height);
        // The canvas's reference size equals the screen size, so tests can use the same numbers
        // for layout units and pixels.
        Canvas = UiFactory.CreateCanvas("Canvas", new Vector2(width, height));
        Events = EventSystem.Ensure(World);
        // One empty frame runs before the test starts, so the first press is not also the world's
        // first step.
        World.Step(1.0 / 60.0);
    }

    public World World { get; }

    public Canvas Canvas { get; }

    public EventSystem Events { get; }

    public Transform Root => Canvas.Transform;

    /// <summary>Runs one frame with the given touches (and typed text / keys held down this frame).</summary>
    public void Frame(IEnumerable<Touch>? touches = null, string typed = "", params string[] keys)
    {
        var input = World.Input;
        // The frame must be opened before anything is fed, and the feeding must be done before
        // Step, where the world acts on it.
        input.BeginFrame();
        foreach (var t in touches ?? Array.Empty<Touch>()) input.FeedTouch(t);
        if (typed.Length > 0) input.FeedText(typed);
        foreach (var k in keys) input.FeedKey(k, true);
        World.Step(1.0 / 60.0);
        // Keys are let go after the step: they count as held during this frame and are up again
        // for the next one.
        foreach (var k in keys) input.FeedKey(k, false);
    }

    /// <summary>Frames with no input for <paramref name="seconds"/>.</summary>
    public void Wait(double seconds)
    {
        // The tiny margin absorbs rounding in the summed frame times. Without it, 0.5 seconds
        // could take 31 frames instead of 30. Zero seconds runs no frame at all.
        var end = World.Time.TimeSinceStart + seconds - 1e-9;
        while (World.Time.TimeSinceStart < end) Frame();
    }

    public void Down(Vector2 p, int finger = 0)
    {
        fingers[finger] = p;
        Frame(new[] { new Touch(finger, p, Vector2.Zero, TouchPhase.Began) });
    }

    public void Move(Vector2 p, int finger = 0)
    {
        var last = fingers[finger];
        fingers[finger] = p;
        // A finger that has not moved is still reported, as stationary with a zero delta.
        Frame(new[] { new Touch(finger, p, p - last, p == last ? TouchPhase.Stationary : TouchPhase.Moved) });
    }

    public void Up(Vector2 p, int finger = 0)
    {
        var last = fingers[finger];
        fingers.Remove(finger);
        Frame(new[] { new Touch(finger, p, p - last, TouchPhase.Ended) });
    }

    /// <summary>
    /// A tap takes two frames, because press and release are fed separately.
    /// </summary>
    public void Tap(Vector2 p)
    {
        Down(p);
        Up(p);
    }

    /// <summary>Down at <paramref name="from"/>, <paramref name="steps"/> moves to <paramref name="to"/>, up there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Down(from);
        // Positions are spaced evenly and the last one is exactly the end: with 5 steps from 0 to
        // 100 they are 20, 40, 60, 80 and 100. Up then adds no further movement.
        for (var i = 1; i <= steps; i++) Move(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Up(to);
    }

    public void Type(string typed, params string[] keys) => Frame(null, typed, keys);

    /// <summary>
    /// The centre in screen pixels of where the component is now, so call it after the layout is
    /// set up.
    /// </summary>
    public static Vector2 Centre(Component c) => RectTransform.Ensure(c.GameObject).ScreenRect.Center;

    public void Dispose() => World.Dispose();
}

/// <summary>Writes every pointer event it gets into a shared journal as "name:event".</summary>
internal sealed class Recorder : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Starts as a private list; tests replace it to merge several recorders into one sequence.
    /// </summary>
    public List<string> Journal = new();
    /// <summary>
    /// Filled when a drag begins, so its count is the number of drags and not of drag events.
    /// </summary>
    public List<PointerEventData> Drags = new();
    public bool ReportEnterExit;

    public void OnPointerDown(PointerEventData e) => Journal.Add($"{Name}:down");
    public void OnPointerUp(PointerEventData e) => Journal.Add($"{Name}:up");
    public void OnPointerClick(PointerEventData e) => Journal.Add($"{Name}:click");

    public void OnBeginDrag(PointerEventData e)
    {
        Journal.Add($"{Name}:begin");
        Drags.Add(e);
    }

    public void OnDrag(PointerEventData e)
    {
        // Deltas are rounded to whole pixels, which keeps float noise out of the compared text.
        Journal.Add($"{Name}:drag {e.Delta.X:0},{e.Delta.Y:0}");
    }

    public void OnEndDrag(PointerEventData e) => Journal.Add($"{Name}:end");

    public void OnPointerEnter(PointerEventData e)
    {
        if (ReportEnterExit) Journal.Add($"{Name}:enter");
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (ReportEnterExit) Journal.Add($"{Name}:exit");
    }
}

/// <summary>Only clicks, no down handler.</summary>
internal sealed class ClickOnly : UiBehaviour, IPointerClickHandler
{
    public int Clicks;

    public void OnPointerClick(PointerEventData e) => Clicks++;
}

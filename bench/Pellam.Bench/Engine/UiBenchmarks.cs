/*
 * Times the UI work on one screen of panels, buttons, a long scroll list and a best-fit label.
 * Setup builds the tree, attaches the UI context and event system, and ends with a finger already
 * down, which DragFrame continues. DrawList and Raycast query the context without stepping the
 * world, while DragFrame runs a whole frame including input. The result lists and the frame
 * counter are fields that live across calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.Bench.Engine;

/// <summary>
/// Cost of the UI work done every frame on a busy screen: the draw list the window paints from,
/// the raycast behind every touch and the 3D tap check, a frame with a finger dragging a list,
/// and laying out a best-fit label.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private World world = null!;
    private UiContext ui = null!;
    private Text label = null!;
    private readonly List<UiDrawItem> items = new();
    private readonly List<RaycastResult> hits = new();
    /// <summary>
    /// Advanced by both DragFrame and BestFitLabel; they use only its remainder, so where it starts
    /// does not matter.
    /// </summary>
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.Screen.SetSize(540, 960);
        var canvas = UiFactory.CreateCanvas("Canvas");
        // Ten panels of ten labelled buttons, and a scroll view with sixty rows: about 300 graphics.
        for (var p = 0; p < 10; p++)
        {
            var panel = UiFactory.CreateImage("Panel " + p, canvas.Transform, new Color(0, 0, 0, 0.5f));
            panel.RectTransform.Stretch();
            for (var b = 0; b < 10; b++)
            {
                var button = UiFactory.CreateButton("Button " + b, panel.Transform, "Button " + b);
                button.RectTransform.AnchoredPosition = new Vector2(0, b * 100 - 500);
            }
        }
        var scroll = UiFactory.CreateScrollView("List", canvas.Transform);
        // Room for sixty rows of 100 units, which is far more than the 960-high screen and so
        // leaves something to scroll.
        scroll.Content!.SizeDelta = new Vector2(0, 60 * 100);
        for (var r = 0; r < 60; r++)
        {
            var row = UiFactory.CreateButton("Row " + r, scroll.Content.Transform, "Row " + r);
            // Anchored to the top edge of the content, so the offsets count downwards: row 0 is at
            // -50 and row 59 at -5950, inside the 6,000 units.
            row.RectTransform.AnchorMin = row.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
            row.RectTransform.AnchoredPosition = new Vector2(0, -50 - r * 100);
        }
        label = UiFactory.CreateText("Title", canvas.Transform, "", 14, TextAnchor.MiddleCenter);
        label.RectTransform.SizeDelta = new Vector2(900, 300);
        label.ResizeTextForBestFit = true;
        label.ResizeTextMaxSize = 120;
        ui = UiContext.For(world);
        EventSystem.Ensure(world);
        world.StepFrames(2);
        // Puts finger 0 down in the middle of the screen in a frame of its own. DragFrame sends
        // only Moved touches for that finger, so it relies on this Began having been processed,
        // and no touch ever ends.
        world.Input.BeginFrame();
        world.Input.FeedTouch(new Touch(0, new Vector2(270, 480), Vector2.Zero, TouchPhase.Began));
        world.Step(1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Description = "draw list, ~300 graphics")]
    public int DrawList()
    {
        ui.BuildDrawList(items);
        return items.Count;
    }

    [Benchmark(Description = "raycast a screen point, ~300 graphics")]
    public int Raycast()
    {
        ui.RaycastAll(new Vector2(270, 480), hits);
        return hits.Count;
    }

    [Benchmark(Description = "frame with a finger dragging the list")]
    public void DragFrame()
    {
        frame++;
        // Runs from 480 to 675 in steps of 5 and returns to 480 after 40 frames, which keeps the
        // finger on the screen however often the benchmark is called. The delta passed stays 5,
        // also on the frame that jumps back.
        var y = 480 + (frame % 40) * 5;
        // The order matters as in Setup: open the input frame, feed the touch, then step the world
        // that reads it.
        world.Input.BeginFrame();
        world.Input.FeedTouch(new Touch(0, new Vector2(270, y), new Vector2(0, 5), TouchPhase.Moved));
        world.Step(1.0 / 60.0);
    }

    [Benchmark(Description = "best-fit layout of a 60-character label")]
    public int BestFitLabel()
    {
        frame++;
        // The two texts differ by one letter, so each call assigns a new string and the layout
        // cannot be one kept from the call before. Reading the font size afterwards asks for the
        // result.
        label.Content = (frame & 1) == 0 ? "Point the camera at a printed trigger to see its content" : "Point the camera at a printed trigger to see its contents";
        return label.Layout.FontSize;
    }
}

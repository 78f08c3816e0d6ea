/*
 * Checks how a scroll view moves its content by dragging, normalized position, inertia, zoom and
 * mouse wheel. View builds the scroll view with the chosen movement type, and Pull drives a finger
 * through it frame by frame. Vertical offsets are read from the content's AnchoredPosition.Y,
 * which is 0 at the top and grows as the list scrolls down. With content 1600 high in a view of
 * 800, the clamped range is 0 to 800.
 */
using System.Numerics;
using Pellam.Engine.UI;

namespace Pellam.Engine.Tests.UI;

public class ScrollRectTests
{
    // The factory's scroll view: a 600 × 800 viewport in the middle of the screen, content 600 × 1600 pinned at the top.
    private static ScrollRect View(UiRig rig, ScrollMovementType type, bool inertia = false)
    {
        // Inertia is off unless a test asks for it, so that the content's final offset depends on
        // the finger alone.
        var scroll = UiFactory.CreateScrollView("Gallery", rig.Root);
        scroll.MovementType = type;
        scroll.Inertia = inertia;
        return scroll;
    }

    /// <summary>
    /// The screen centre, which lies inside the viewport, so a press here reaches the scroll view.
    /// </summary>
    private static readonly Vector2 Middle = new(540, 960);

    /// <summary>Press, cross the drag threshold, then move by <paramref name="by"/> (the part the content follows).</summary>
    private static void Pull(UiRig rig, Vector2 by, bool release = true, int steps = 4)
    {
        rig.Down(Middle);
        // The first move uses up the threshold in the direction of the pull, since content follows
        // from where the drag begins. Upward this adds (0, 10) and downward (0, -10). For a pull
        // of (200, 0) the terms (0, 10) and (10, -10) add up to (10, 0), which keeps the vertical
        // axis out of it.
        var start = Middle + new Vector2(0, 10) * (by.Y < 0 ? -1 : 1) + (by.Y == 0 ? new Vector2(10, -10) * MathF.Sign(by.X) : Vector2.Zero);
        rig.Move(start);
        for (var i = 1; i <= steps; i++) rig.Move(start + by * i / steps);
        if (release) rig.Up(start + by);
    }

    [Theory]
    [InlineData(ScrollMovementType.Clamped, 1000f, 800f)] // up past the end: stops at the bottom of the content
    [InlineData(ScrollMovementType.Clamped, -300f, 0f)] // down past the top: stays at the top
    [InlineData(ScrollMovementType.Elastic, 1000f, 800f)] // elastic behaves as clamped
    [InlineData(ScrollMovementType.Unrestricted, 1000f, 1000f)]
    [InlineData(ScrollMovementType.Unrestricted, -300f, -300f)]
    [InlineData(ScrollMovementType.Clamped, 250f, 250f)]
    public void DraggingMovesTheContentClampedOrNot(ScrollMovementType type, float pull, float expectedY)
    {
        using var rig = new UiRig();
        var scroll = View(rig, type);
        var moves = new List<Vector2>();
        scroll.OnValueChanged.AddListener(moves.Add);
        Pull(rig, new Vector2(0, pull));

        Assert.Equal(expectedY, scroll.Content!.AnchoredPosition.Y, 2);
        // Over the 800 units of travel, 250 gives 1 - 250 / 800 = 0.6875. Unrestricted content can
        // leave the 0 to 1 range: -300 gives 1.375 and 1000 gives -0.25.
        var expectedNormalized = 1f - expectedY / 800f; // 1 at the top, 0 at the bottom
        Assert.Equal(expectedNormalized, scroll.VerticalNormalizedPosition, 3);
        if (expectedY == 0f) Assert.Empty(moves); // held at the edge: nothing moved
        else Assert.Equal(expectedNormalized, moves[^1].Y, 3);
        Assert.False(scroll.IsDragging);
    }

    [Fact]
    public void NormalizedPositionMovesTheContentAndLockedAxesStayPut()
    {
        using var rig = new UiRig();
        var scroll = View(rig, ScrollMovementType.Clamped);
        // The offset is (1 - 0.25) × 800 = 600.
        scroll.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(600f, scroll.Content!.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 2f; // beyond: clamped
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 2);

        // Content as wide as the view: horizontal position has nowhere to go.
        Pull(rig, new Vector2(200, 0));
        Assert.Equal(0f, scroll.Content.AnchoredPosition.X, 2);
        scroll.MovementType = ScrollMovementType.Unrestricted;
        // Unrestricted movement alone would let the content slide sideways, so the locked axis is
        // what holds it here. The same pull with the axis unlocked then moves it by the full 200.
        scroll.Horizontal = false;
        Pull(rig, new Vector2(200, 0));
        Assert.Equal(0f, scroll.Content.AnchoredPosition.X, 2);
        scroll.Horizontal = true;
        Pull(rig, new Vector2(200, 0));
        Assert.Equal(200f, scroll.Content.AnchoredPosition.X, 2);
    }

    [Fact]
    public void InertiaCarriesTheFlickOnDeceleratingAndClampedContentStopsAtTheEdge()
    {
        using var rig = new UiRig();
        var free = View(rig, ScrollMovementType.Unrestricted, inertia: true);
        Pull(rig, new Vector2(0, 200), steps: 4); // 50 units a frame: 3000 a second
        var atRelease = free.Content!.AnchoredPosition.Y;
        var speed = free.Velocity.Y;
        // The range lets the reported speed lag behind the finger's 3000 a second, but it must not
        // exceed it.
        Assert.InRange(speed, 1000f, 3000f);
        rig.Wait(0.5);
        var later = free.Content.AnchoredPosition.Y;
        Assert.True(later > atRelease + 100f);
        // At 0.135 per second, half a second leaves √0.135, about 0.37 of the speed, which is
        // under the 0.5 allowed.
        Assert.True(free.Velocity.Y < speed * 0.5f); // 0.135 per second
        rig.Wait(5);
        // Decay alone would still leave a tiny speed after 5.5 seconds, so an exact zero requires
        // slow content to be brought to rest.
        Assert.Equal(Vector2.Zero, free.Velocity);
        var rest = free.Content.AnchoredPosition.Y;
        rig.Wait(0.5);
        Assert.Equal(rest, free.Content.AnchoredPosition.Y);

        // The second view is created in the same place, so the first is switched off to keep it
        // out of the way.
        free.GameObject.SetActive(false);
        var clamped = View(rig, ScrollMovementType.Clamped, inertia: true);
        // The pull ends at 600 with 150 units a frame of speed, so inertia has to cover the last
        // 200. At the edge both the position and the velocity must stop.
        Pull(rig, new Vector2(0, 600), steps: 4);
        rig.Wait(2);
        Assert.Equal(800f, clamped.Content!.AnchoredPosition.Y, 2);
        Assert.Equal(0f, clamped.Velocity.Y);
    }

    [Fact]
    public void ZoomScalesTheContentAroundTheFingerAndPinchZooms()
    {
        using var rig = new UiRig();
        var scroll = View(rig, ScrollMovementType.Unrestricted);
        var content = scroll.Content!;
        var point = Middle + new Vector2(100, 100);
        // The content's local point under the finger is noted before zooming. Mapping it back to
        // the screen afterwards must give the same pixel, which requires the zoom to shift the
        // content as well as scale it.
        content.ScreenPointToLocal(point, out var under);

        scroll.ZoomAt(2f, point);
        Assert.Equal(2f, scroll.Zoom);
        var after = content.LocalToScreenPoint(under);
        Assert.Equal(point.X, after.X, 2);
        Assert.Equal(point.Y, after.Y, 2);
        scroll.Zoom = 10f; // beyond the maximum
        Assert.Equal(scroll.MaxZoom, scroll.Zoom);
        // The pinch is relative to the zoom at its start, so this reset makes the expected result
        // simply 400 / 200 = 2.
        scroll.Zoom = 1f;

        scroll.PinchZoom = true;
        var a = Middle - new Vector2(100, 0);
        var b = Middle + new Vector2(100, 0);
        // Both fingers must be in the same frame's touches. The rig's Down and Move feed one
        // finger per frame, so Frame is called directly.
        rig.Frame(new[] { new Touch(0, a, Vector2.Zero, TouchPhase.Began), new Touch(1, b, Vector2.Zero, TouchPhase.Began) });
        for (var i = 1; i <= 4; i++)
        {
            var spread = new Vector2(25 * i, 0);
            rig.Frame(new[] { new Touch(0, a - spread, new Vector2(-25, 0), TouchPhase.Moved), new Touch(1, b + spread, new Vector2(25, 0), TouchPhase.Moved) });
        }
        Assert.Equal(2f, scroll.Zoom, 3); // fingers 200 apart, now 400
        rig.Frame(new[] { new Touch(0, a - new Vector2(100, 0), Vector2.Zero, TouchPhase.Ended), new Touch(1, b + new Vector2(100, 0), Vector2.Zero, TouchPhase.Ended) });
        Assert.Equal(2f, scroll.Zoom, 3);

        scroll.MovementType = ScrollMovementType.Clamped;
        // The point is the view's top right corner. The checks below allow 0.01 for rounding and
        // require the content to reach the left, right and top edges of the view.
        scroll.ZoomAt(3f, Middle + new Vector2(300, 400)); // at the corner: clamping closes the gap
        var bounds = scroll.ContentBounds;
        var view = scroll.ViewRect.Rect;
        Assert.True(bounds.X <= view.X + 0.01f && bounds.XMax >= view.XMax - 0.01f);
        Assert.True(bounds.YMax >= view.YMax - 0.01f);
    }

    [Fact]
    public void MouseWheelScrollsTheViewUnderThePointer()
    {
        using var rig = new UiRig();
        var scroll = View(rig, ScrollMovementType.Clamped);
        rig.World.Input.FeedMouse(Middle);
        // The wheel is fed between BeginFrame and Step, a place that rig.Frame gives no access to,
        // so the frame is run by hand.
        rig.World.Input.BeginFrame();
        rig.World.Input.FeedScroll(-2f); // towards the user: further down the list
        rig.World.Step(1.0 / 60.0);
        Assert.Equal(2 * scroll.ScrollSensitivity, scroll.Content!.AnchoredPosition.Y, 2);
    }
}

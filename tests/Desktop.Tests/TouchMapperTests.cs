/*
 * Plays pointer frames into TouchMapper through a small Feeder and checks the touches that come
 * out: a plain drag, a pinch by Ctrl and drag, a pinch by the wheel, and double taps. The mapper
 * remembers earlier frames, so the order of Frame calls within a test is the gesture itself, and
 * each test takes a fresh Feeder.
 */
using System.Numerics;
using Pellam.Desktop.Input;
using Pellam.Engine;

namespace Pellam.Desktop.Tests;

public class TouchMapperTests
{
    private const int ScreenHeight = 960;

    /// <summary>
    /// Holds one mapper, one input state and a clock of its own, so taps are timed without real
    /// waiting.
    /// </summary>
    private sealed class Feeder
    {
        private readonly TouchMapper mapper = new();
        private readonly RawInputFrame raw = new();
        public readonly InputState Input = new();
        private double time;

        public IReadOnlyList<Touch> Frame(float x, float y, bool left, bool ctrl = false, float wheel = 0)
        {
            // The input frame is opened before the mapper feeds it, and the raw frame is reused,
            // so it is cleared before the new values go in.
            Input.BeginFrame();
            raw.Clear();
            raw.Pointer = new Vector2(x, y);
            raw.Left = left;
            raw.PinchModifier = ctrl;
            raw.Wheel = wheel;
            mapper.Feed(raw, ScreenHeight, time, Input);
            time += 1.0 / 60.0;
            // A copy, so the caller's list stays as it was whatever the next frame does to Input.
            return Input.Touches.ToArray();
        }

        /// <summary>
        /// Moves only the clock; the mapper sees no frame for the time skipped.
        /// </summary>
        public void Idle(double seconds) => time += seconds;
    }

    [Fact]
    public void ADragIsOnePrimaryTouchWithPhasesAndTheOriginAtTheBottomLeft()
    {
        var f = new Feeder();
        Assert.Empty(f.Frame(100, 100, left: false));

        var began = Assert.Single(f.Frame(100, 100, left: true));
        // Window y counts from the top and touch y from the bottom: 100 down a window 960 high is
        // 860 up.
        Assert.Equal((0, TouchPhase.Began, new Vector2(100, ScreenHeight - 100)), (began.FingerId, began.Phase, began.Position));
        Assert.True(f.Input.GetMouseButtonDown(0));

        var still = Assert.Single(f.Frame(100, 100, left: true));
        Assert.Equal(TouchPhase.Stationary, still.Phase);

        var moved = Assert.Single(f.Frame(130, 60, left: true));
        Assert.Equal(TouchPhase.Moved, moved.Phase);
        // Moving up the window is moving up the screen: y grows.
        Assert.Equal(new Vector2(30, 40), moved.DeltaPosition);

        // The release frame still carries the touch, as Ended, at its last place; only the frame
        // after it is empty.
        var ended = Assert.Single(f.Frame(130, 60, left: false));
        Assert.Equal(TouchPhase.Ended, ended.Phase);
        Assert.True(f.Input.GetMouseButtonUp(0));
        Assert.Equal(new Vector2(130, ScreenHeight - 60), f.Input.MousePosition);

        Assert.Empty(f.Frame(130, 60, left: false));
    }

    [Fact]
    public void CtrlDragIsATwoFingerPinchMirroredAboutThePressPoint()
    {
        var f = new Feeder();
        var began = f.Frame(300, 500, left: true, ctrl: true);
        Assert.Equal(2, began.Count);
        Assert.All(began, t => Assert.Equal(TouchPhase.Began, t.Phase));
        var startSpan = Vector2.Distance(began[0].Position, began[1].Position);
        Assert.Equal(2 * TouchMapper.PinchHalfSpan, startSpan, 3);
        var centre = (began[0].Position + began[1].Position) / 2;
        Assert.Equal(new Vector2(300, ScreenHeight - 500), centre);

        var apart = f.Frame(340, 500, left: true, ctrl: true);
        Assert.All(apart, t => Assert.Equal(TouchPhase.Moved, t.Phase));
        // The pointer went 40 to the right and the mirrored finger 40 to the left, so the span
        // grows by 80 while the centre stays on the press point.
        Assert.Equal(startSpan + 80, Vector2.Distance(apart[0].Position, apart[1].Position), 3);
        Assert.Equal(centre, (apart[0].Position + apart[1].Position) / 2);

        // Dragging back past the press point never lets the fingers meet.
        var together = f.Frame(200, 500, left: true, ctrl: false);
        // Ctrl is already up in this frame and both fingers remain: the pinch lasts until the
        // button is released. The span keeps a floor of 8, less a little for rounding.
        Assert.True(Vector2.Distance(together[0].Position, together[1].Position) >= 8f - 1e-3f);

        var ended = f.Frame(200, 500, left: false);
        Assert.Equal(new[] { TouchPhase.Ended, TouchPhase.Ended }, ended.Select(t => t.Phase));
        Assert.Empty(f.Frame(200, 500, left: false));
    }

    [Fact]
    public void TheWheelPinchesAboutThePointerAndEndsCanceledSoItNeverClicks()
    {
        var f = new Feeder();
        var began = f.Frame(270, 480, left: false, wheel: 1);
        Assert.Equal(2, began.Count);
        Assert.All(began, t => Assert.Equal(TouchPhase.Began, t.Phase));
        Assert.Equal(1f, f.Input.ScrollDelta);
        var span0 = Vector2.Distance(began[0].Position, began[1].Position);

        // The first notch spreads the fingers on the next frame, a further notch more.
        var spread = f.Frame(270, 480, left: false);
        Assert.All(spread, t => Assert.Equal(TouchPhase.Moved, t.Phase));
        var span1 = Vector2.Distance(spread[0].Position, spread[1].Position);
        Assert.True(span1 > span0);
        var closer = f.Frame(270, 480, left: false, wheel: -2);
        Assert.True(Vector2.Distance(closer[0].Position, closer[1].Position) < span1);

        IReadOnlyList<Touch> last = Array.Empty<Touch>();
        // The count starts after the last notch. The final frame of the run must be the one that
        // cancels both fingers, and the next one has none.
        for (var i = 0; i < TouchMapper.WheelIdleFrames; i++) last = f.Frame(270, 480, left: false);
        Assert.Equal(new[] { TouchPhase.Canceled, TouchPhase.Canceled }, last.Select(t => t.Phase));
        Assert.Empty(f.Frame(270, 480, left: false));
    }

    [Fact]
    public void APressDuringAWheelPinchCancelsItAndWaitsForAFreshPress()
    {
        var f = new Feeder();
        f.Frame(270, 480, left: false, wheel: 1);
        // The button stays down after the cancel, yet gives no touch, and neither does letting it
        // go. Only the next press begins one, with a single finger.
        var canceled = f.Frame(270, 480, left: true);
        Assert.All(canceled, t => Assert.Equal(TouchPhase.Canceled, t.Phase));
        Assert.Empty(f.Frame(270, 480, left: true));
        Assert.Empty(f.Frame(270, 480, left: false));
        Assert.Equal(TouchPhase.Began, Assert.Single(f.Frame(270, 480, left: true)).Phase);
    }

    /// <summary>
    /// The cases are near and soon, soon but 60 pixels away, and on the same spot but a second
    /// later; only the first counts as a double tap. Each frame adds a sixtieth of a second, so a
    /// pause of 0.1 puts the second press about 0.117 seconds after the release.
    /// </summary>
    [Theory]
    [InlineData(0.1, 5f, 2)]
    [InlineData(0.1, 60f, 1)]
    [InlineData(1.0, 0f, 1)]
    public void QuickSecondTapsNearbyCountAsDoubleTaps(double pause, float offset, int expectedCount)
    {
        var f = new Feeder();
        f.Frame(100, 100, left: true);
        f.Frame(100, 100, left: false);
        f.Idle(pause);
        var second = Assert.Single(f.Frame(100 + offset, 100, left: true));
        Assert.Equal(expectedCount, second.TapCount);
    }
}

using System.Numerics;
using Pellam.Engine;

namespace Pellam.Desktop.Input;

/// <summary>
/// Turns the mouse into fingers the way a phone would report them: the left button is the
/// primary touch; Ctrl+drag is a two-finger pinch mirrored about the press point (dragging
/// away spreads the fingers, back brings them together); the wheel is a short pinch about the
/// pointer. Positions are converted to the engine's screen pixels, origin bottom-left.
/// </summary>
public sealed class TouchMapper
{
    /// <summary>Half the finger spacing when a Ctrl pinch begins.</summary>
    public const float PinchHalfSpan = 60f;

    /// <summary>Finger spacing when a wheel pinch begins, and its change per wheel notch.</summary>
    public const float WheelSpan = 200f;
    public const float WheelStepFactor = 0.1f;

    /// <summary>Frames without wheel movement that end a wheel pinch.</summary>
    public const int WheelIdleFrames = 8;

    public const double DoubleTapSeconds = 0.3;
    public const float DoubleTapRadius = 24f;

    private enum Mode { None, Single, Pinch, WheelPinch }

    private readonly bool[] buttons = new bool[3];
    private Mode mode;
    private Vector2 anchor;
    private Vector2 last0;
    private Vector2 last1;
    private float wheelSpan;
    private int wheelIdle;
    private float pendingNotches;
    private bool waitForRelease;
    private int tapCount;
    private double lastTapTime = double.NegativeInfinity;
    private Vector2 lastTapPosition;

    /// <summary>Asked with the pointer (engine screen pixels) before the wheel starts a pinch; the wheel only scrolls where it says no (over the UI).</summary>
    public Func<Vector2, bool>? WheelPinchAllowed { get; set; }

    /// <summary>Feeds one frame into <paramref name="input"/> (after its BeginFrame).</summary>
    public void Feed(RawInputFrame raw, int screenHeight, double time, InputState input)
    {
        var p = new Vector2(raw.Pointer.X, screenHeight - raw.Pointer.Y);
        buttons[0] = raw.Left;
        buttons[1] = raw.Right;
        buttons[2] = raw.Middle;
        input.FeedMouse(p, buttons);
        if (raw.Wheel != 0) input.FeedScroll(raw.Wheel);
        foreach (var (key, down) in raw.Keys) input.FeedKey(key, down);
        if (raw.Text.Length > 0) input.FeedText(raw.Text.ToString());
        FeedTouches(raw, p, time, input);
    }

    private void FeedTouches(RawInputFrame raw, Vector2 p, double time, InputState input)
    {
        if (!raw.Left) waitForRelease = false;
        switch (mode)
        {
            case Mode.None:
                if (raw.Left && !waitForRelease)
                {
                    if (raw.PinchModifier) BeginPinch(p, input);
                    else BeginSingle(p, time, input);
                }
                else if (raw.Wheel != 0 && (WheelPinchAllowed?.Invoke(p) ?? true))
                {
                    BeginWheelPinch(p, raw.Wheel, input);
                }
                break;
            case Mode.Single:
                if (raw.Left)
                {
                    input.FeedTouch(new Touch(0, p, p - last0, p == last0 ? TouchPhase.Stationary : TouchPhase.Moved, tapCount));
                    last0 = p;
                }
                else
                {
                    input.FeedTouch(new Touch(0, p, p - last0, TouchPhase.Ended, tapCount));
                    lastTapTime = time;
                    lastTapPosition = p;
                    mode = Mode.None;
                }
                break;
            case Mode.Pinch:
            {
                var (f0, f1) = PinchFingers(p);
                var phase = raw.Left ? (f0 == last0 ? TouchPhase.Stationary : TouchPhase.Moved) : TouchPhase.Ended;
                input.FeedTouch(new Touch(0, f0, f0 - last0, phase));
                input.FeedTouch(new Touch(1, f1, f1 - last1, phase));
                last0 = f0;
                last1 = f1;
                if (!raw.Left) mode = Mode.None;
                break;
            }
            case Mode.WheelPinch:
                if (raw.Left)
                {
                    // A press ends the wheel gesture without a tap; the press becomes a touch once released and pressed again.
                    EndWheelPinch(input);
                    waitForRelease = true;
                    break;
                }
                var notches = raw.Wheel + pendingNotches;
                pendingNotches = 0;
                if (notches != 0)
                {
                    wheelIdle = 0;
                    wheelSpan = Math.Clamp(wheelSpan * (1f + WheelStepFactor * notches), 20f, 4000f);
                    var (f0, f1) = (anchor + new Vector2(wheelSpan / 2, 0), anchor - new Vector2(wheelSpan / 2, 0));
                    input.FeedTouch(new Touch(0, f0, f0 - last0, TouchPhase.Moved));
                    input.FeedTouch(new Touch(1, f1, f1 - last1, TouchPhase.Moved));
                    last0 = f0;
                    last1 = f1;
                }
                else if (++wheelIdle >= WheelIdleFrames)
                {
                    EndWheelPinch(input);
                }
                else
                {
                    input.FeedTouch(new Touch(0, last0, Vector2.Zero, TouchPhase.Stationary));
                    input.FeedTouch(new Touch(1, last1, Vector2.Zero, TouchPhase.Stationary));
                }
                break;
        }
    }

    private void BeginSingle(Vector2 p, double time, InputState input)
    {
        var again = time - lastTapTime <= DoubleTapSeconds && Vector2.Distance(p, lastTapPosition) <= DoubleTapRadius;
        tapCount = again ? tapCount + 1 : 1;
        mode = Mode.Single;
        last0 = p;
        input.FeedTouch(new Touch(0, p, Vector2.Zero, TouchPhase.Began, tapCount));
    }

    private void BeginPinch(Vector2 p, InputState input)
    {
        mode = Mode.Pinch;
        anchor = p;
        var (f0, f1) = PinchFingers(p);
        last0 = f0;
        last1 = f1;
        input.FeedTouch(new Touch(0, f0, Vector2.Zero, TouchPhase.Began));
        input.FeedTouch(new Touch(1, f1, Vector2.Zero, TouchPhase.Began));
    }

    private (Vector2, Vector2) PinchFingers(Vector2 p)
    {
        var half = new Vector2(PinchHalfSpan, 0) + (p - anchor);
        // Fingers never meet: a pinch with both on one spot has no direction.
        if (half.Length() < 4f) half = half.LengthSquared() > 0 ? Vector2.Normalize(half) * 4f : new Vector2(4f, 0);
        return (anchor + half, anchor - half);
    }

    private void BeginWheelPinch(Vector2 p, float wheel, InputState input)
    {
        mode = Mode.WheelPinch;
        anchor = p;
        wheelIdle = 0;
        wheelSpan = WheelSpan;
        last0 = anchor + new Vector2(wheelSpan / 2, 0);
        last1 = anchor - new Vector2(wheelSpan / 2, 0);
        input.FeedTouch(new Touch(0, last0, Vector2.Zero, TouchPhase.Began));
        input.FeedTouch(new Touch(1, last1, Vector2.Zero, TouchPhase.Began));
        // The first notch moves the fingers on the next frame: a touch cannot begin and move at once.
        pendingNotches = wheel;
    }

    private void EndWheelPinch(InputState input)
    {
        // Canceled, not Ended: a wheel gesture must never click what lies under the pointer.
        input.FeedTouch(new Touch(0, last0, Vector2.Zero, TouchPhase.Canceled));
        input.FeedTouch(new Touch(1, last1, Vector2.Zero, TouchPhase.Canceled));
        mode = Mode.None;
        pendingNotches = 0;
    }
}

using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The frame every animator shows at a moment: all of them count from the application's start,
/// so animators on the same clock stay in step and a re-enabled one carries on from "now".
/// </summary>
public static class FrameClock
{
    /// <summary>floor(t × fps), truncated to 32 bits, modulo the number of frames (never negative).</summary>
    public static int FrameAt(double seconds, int framesPerSecond, int frameCount)
    {
        if (frameCount <= 0) return -1;
        var tick = (int)(long)Math.Floor(seconds * framesPerSecond);
        var i = tick % frameCount;
        return i < 0 ? i + frameCount : i;
    }

    /// <summary>The frame for the current world's time.</summary>
    public static int Current(int framesPerSecond, int frameCount) =>
        FrameAt(World.Current.Time.TimeSinceStart, framesPerSecond, frameCount);
}

/*
 * Checks the frame rate that IdleThrottle.Decide returns for a world, an input frame and a time in
 * seconds. The throttle remembers when something last happened, so the calls in a test build on
 * one another and their times must rise.
 */
using System.Numerics;
using Pellam.Desktop.Input;
using Pellam.Engine;
using Pellam.Platform.AR;

namespace Pellam.Desktop.Tests;

/// <summary>The window's pace: full rate while anything happens, the idle rate after a quiet moment.</summary>
public sealed class IdleThrottleTests
{
    /// <summary>
    /// The position matters even in a quiet frame, because a pointer that differs from the previous
    /// one counts as movement.
    /// </summary>
    private static RawInputFrame Quiet(Vector2 at) => new() { Pointer = at };

    [Theory]
    [InlineData("press")]
    [InlineData("wheel")]
    [InlineData("key")]
    [InlineData("move")]
    public void InputKeepsTheFullRateAndQuietDropsIt(string what)
    {
        using var world = new World();
        var throttle = new IdleThrottle();
        var at = new Vector2(10, 10);
        Assert.Equal(IdleThrottle.BusyFps, throttle.Decide(world, Quiet(at), 0));
        // The grace period runs from the first call at 0, although that frame held no input.
        Assert.Equal(IdleThrottle.BusyFps, throttle.Decide(world, Quiet(at), IdleThrottle.Grace - 0.1));
        Assert.Equal(IdleThrottle.IdleFps, throttle.Decide(world, Quiet(at), IdleThrottle.Grace + 0.1));

        var touched = Quiet(at);
        switch (what)
        {
            case "press": touched.Left = true; break;
            case "wheel": touched.Wheel = 1; break;
            case "key": touched.Keys.Add(("A", true)); break;
            case "move": touched.Pointer = at + Vector2.One; break;
        }
        Assert.Equal(IdleThrottle.BusyFps, throttle.Decide(world, touched, 10));
        // Uses the touched frame's pointer: after "move" it rests at (11, 11), and going back to
        // (10, 10) would be a new movement.
        Assert.Equal(IdleThrottle.BusyFps, throttle.Decide(world, Quiet(touched.Pointer), 10 + IdleThrottle.Grace - 0.1));
        Assert.Equal(IdleThrottle.IdleFps, throttle.Decide(world, Quiet(touched.Pointer), 10 + IdleThrottle.Grace + 0.1));
    }

    [Fact]
    public void AScanKeepsTheFullRate()
    {
        using var world = new World();
        world.MakeCurrent();
        var reco = new GameObject("Reco").AddComponent<CloudRecoBehaviour>();
        var throttle = new IdleThrottle();
        reco.CloudRecoEnabled = true;
        Assert.Equal(IdleThrottle.BusyFps, throttle.Decide(world, Quiet(Vector2.Zero), 30));
        reco.CloudRecoEnabled = false;
        // Grace counts from 30, the last call that saw the scan on, so switching it off does not
        // drop the rate at once.
        Assert.Equal(IdleThrottle.BusyFps, throttle.Decide(world, Quiet(Vector2.Zero), 30 + IdleThrottle.Grace - 0.1));
        Assert.Equal(IdleThrottle.IdleFps, throttle.Decide(world, Quiet(Vector2.Zero), 30 + IdleThrottle.Grace + 0.5));
    }
}

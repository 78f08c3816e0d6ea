/*
 * Drives SimulatorControls with fed key events and stepped time, then reads both results: the
 * simulator's tilt and the gyroscope rate in the world's input. The key moves the phone whether or
 * not the gyroscope is enabled; only the reported rate depends on it.
 */
using System.Numerics;
using Pellam.Desktop.CameraSources;
using Pellam.Engine;

namespace Pellam.Desktop.Tests;

/// <summary>The simulated phone's gyroscope: its tilting and rolling under the keys, while the app has it on.</summary>
public class SimulatorGyroTests
{
    [Theory]
    [InlineData("W", -SimulatorControls.TiltRate, 0f)]
    [InlineData("S", SimulatorControls.TiltRate, 0f)]
    [InlineData("E", 0f, SimulatorControls.RollRate)]
    public void AHeldTiltOrRollKeyIsTheGyroscopesRateAndLettingGoStopsIt(string key, float tilt, float roll)
    {
        using var world = new World();
        var sim = new DeskSimulator();
        world.AddSystem(new SimulatorControls(sim));
        world.Input.GyroEnabled = true;
        var before = sim.Tilt;
        world.Input.FeedKey(key, true);
        world.Step(0.1);
        var deg = MathF.PI / 180f;
        // The control rates are in degrees per second and the gyroscope's in radians per second,
        // hence the factor. Tilt turns about x and roll about z.
        Assert.Equal(new Vector3(tilt * deg, 0, roll * deg), world.Input.GyroRotationRate);
        // A step of 0.1 seconds moves the tilt by a tenth of the rate; for the roll key the tilt
        // must stay as it was.
        Assert.Equal(before + tilt * 0.1f, sim.Tilt, 3);
        // Opens a new input frame, so the release is not fed into the same frame as the press.
        world.Input.BeginFrame();
        world.Input.FeedKey(key, false);
        world.Step(0.1);
        Assert.Equal(Vector3.Zero, world.Input.GyroRotationRate);
    }

    [Fact]
    public void WithTheGyroscopeOffTheKeysStillMoveThePhoneButReportNoRate()
    {
        using var world = new World();
        var sim = new DeskSimulator();
        world.AddSystem(new SimulatorControls(sim));
        world.Input.FeedKey("W", true);
        world.Step(0.1);
        Assert.Equal(Vector3.Zero, world.Input.GyroRotationRate);
        Assert.NotEqual(20f, sim.Tilt);
    }
}

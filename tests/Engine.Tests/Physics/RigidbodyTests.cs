/*
 * Runs a PhysicsSystem over simulated time and checks where a unit cube body ends up and how fast
 * it moves. Scene supplies the world, the floor and the body; a test then sets velocity, flags or
 * forces, advances with RunFor and reads the body's state. The caller disposes the world that
 * Scene returns.
 */
using System.Numerics;
using Pellam.Engine;

namespace Pellam.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>A 4 × 1 × 4 floor whose top is at y = 0.5, and a unit cube body.</summary>
    private static (World World, Rigidbody Body) Scene(Vector3 start, float floorThickness = 1f)
    {
        var world = new World();
        world.AddSystem(new PhysicsSystem());
        var floor = Primitives.Create(PrimitiveType.Cube, "Floor");
        floor.Transform.LocalScale = new Vector3(4, floorThickness, 4);
        // The centre moves with the thickness to keep the top at y = 0.5, so a resting unit cube
        // has its centre at y = 1 whatever floor is chosen.
        floor.Transform.Position = new Vector3(0, 0.5f - floorThickness / 2f, 0);
        var cube = Primitives.Create(PrimitiveType.Cube, "Body");
        cube.Transform.Position = start;
        return (world, cube.AddComponent<Rigidbody>());
    }

    [Fact]
    public void ABodyFallsOntoABoxAndRestsOnItsTop()
    {
        var (world, body) = Scene(new Vector3(0, 5, 0));
        using var _w = world;

        world.RunFor(0.5);
        var y = body.Position.Y;
        // Free fall for 0.5 s drops about 1.2 m.
        Assert.InRange(y, 3.6f, 4f);
        Assert.True(body.Velocity.Y < -4f);

        // The 4 m drop takes about 0.9 s, so 3 s in all leaves ample time to settle.
        world.RunFor(2.5);
        Assert.Equal(1f, body.Position.Y, 3);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.True(body.IsGrounded);

        var settled = body.Position;
        world.RunFor(2);
        // Compared exactly: a body at rest must not creep or jitter, even by a rounding error.
        Assert.Equal(settled, body.Position);
    }

    [Fact]
    public void AFastBodyDoesNotPassThroughAThinFloor()
    {
        var (world, body) = Scene(new Vector3(0, 3, 0), floorThickness: 0.05f);
        using var _w = world;
        // At 300 m/s the 2 m gap closes in under 7 ms, so a check of end positions alone could
        // step over a floor 0.05 m thick.
        body.Velocity = new Vector3(0, -300, 0);
        world.RunFor(0.5);
        Assert.Equal(1f, body.Position.Y, 3);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void ARestingBodySlidesAlongTheFloorAndStopsAtAWall()
    {
        var (world, body) = Scene(new Vector3(0, 1, 0));
        using var _w = world;
        var wall = Primitives.Create(PrimitiveType.Cube, "Wall");
        // The wall spans x from 1 to 2 and y from 1 to 2, so it overlaps the upper half of the
        // body and stops its centre at x = 0.5.
        wall.Transform.Position = new Vector3(1.5f, 1.5f, 0);
        body.Velocity = new Vector3(2, 0, 0);

        world.RunFor(0.1);
        Assert.Equal(1f, body.Position.Y, 3);
        // 2 m/s for 0.1 s gives 0.2 m, so contact with the floor must not slow the slide.
        Assert.Equal(0.2f, body.Position.X, 2);

        world.RunFor(1);
        Assert.Equal(0.5f, body.Position.X, 3);
        Assert.Equal(1f, body.Position.Y, 3);
        Assert.Equal(0f, body.Velocity.X);
    }

    /// <summary>
    /// The second case leaves gravity on, so being kinematic alone has to hold the body still.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void WithoutGravityOrWhenKinematicABodyStaysPut(bool useGravity, bool kinematic)
    {
        var (world, body) = Scene(new Vector3(0, 5, 0));
        using var _w = world;
        body.UseGravity = useGravity;
        body.IsKinematic = kinematic;
        world.RunFor(1);
        Assert.Equal(new Vector3(0, 5, 0), body.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void ForcesActOverStepsAndImpulsesAtOnce()
    {
        var (world, body) = Scene(new Vector3(0, 5, 0));
        using var _w = world;
        body.UseGravity = false;
        body.Mass = 2f;
        body.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        // An impulse of 4 on mass 2 adds 2 m/s, and it shows before any step has run.
        Assert.Equal(new Vector3(2, 0, 0), body.Velocity);
        world.RunFor(1);
        Assert.Equal(2f, body.Position.X, 3);

        // Gravity is the world's: turning it off mid-fall keeps the speed reached.
        body.UseGravity = true;
        // Vertical speed is still zero here, so one second at -1 m/s² ends at -1 m/s.
        world.GetSystem<PhysicsSystem>()!.Gravity = new Vector3(0, -1, 0);
        world.RunFor(1);
        Assert.Equal(-1f, body.Velocity.Y, 3);
    }
}

/*
 * Measures two costs on state that Setup prepares once: a fixed step of a world that holds the
 * maze, and one simulate-and-draw pass over a full particle system. Both benchmarks share the same
 * world, and each call moves its part of that state on for the next call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pellam.App;
using Pellam.Engine;

namespace Pellam.Bench.App;

/// <summary>One physics step of the tilting maze with its ball rolling, and one frame of 2,000 live particles.</summary>
[MemoryDiagnoser]
public class BehaviourBenchmarks
{
    private World world = null!;
    private ParticleSystem sparks = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.AddSystem(new PhysicsSystem());
        var camera = new GameObject("ARCamera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        var maze = new GameObject("riddle");
        new GameObject("Body").Transform.SetParent(maze.Transform, false);
        ModelBehaviours.Attach(nameof(ThreeDModelsController.Lybrnth), maze);
        // The key is fed once and not released here; 200 fixed steps then get the maze tilting
        // before anything is timed.
        world.Input.FeedKey("Left", true);
        for (var i = 0; i < 200; i++) world.Step(world.Time.FixedDeltaTime);

        var burst = new GameObject("Particles");
        sparks = burst.AddComponent<ParticleSystem>();
        sparks.Enabled = false;
        sparks.MaxParticles = 2000;
        sparks.Lifetime = 2f;
        // 1,200 a second over a 2 s lifetime would keep 2,400 alive, so the cap of 2,000 is what
        // limits the count. The 240 steps below cover 4 s, twice the lifetime.
        sparks.EmissionRate = 1200f;
        sparks.Play();
        for (var i = 0; i < 240; i++) sparks.Simulate(1f / 60);
        if (sparks.ParticleCount < 2000) throw new InvalidOperationException($"only {sparks.ParticleCount} particles alive");
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void MazePhysicsStep() => world.Step(world.Time.FixedDeltaTime);

    [Benchmark]
    public void ParticleFrame2000()
    {
        sparks.Simulate(1f / 60);
        sparks.Draw();
    }
}

/*
 * Times scene queries and system steps separately on one prepared scene. Setup fills a world with
 * a grid of cubes, a floor with resting bodies far below it, and animated objects, then steps ten
 * frames so that start-up work is over before measuring. Each benchmark then calls a single query
 * or system directly instead of stepping the world, so its figure leaves out the rest of a frame.
 * The ray cast and draw list counts include grid, floor and bodies: 1,101 objects in all.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pellam.Engine;

namespace Pellam.Bench.Engine;

/// <summary>Costs the renderer and the tap and physics systems pay each frame in a busy scene.</summary>
[MemoryDiagnoser]
public class SceneQueryBenchmarks
{
    private World world = null!;
    private Camera camera = null!;
    /// <summary>
    /// Kept between calls, so that the draw list figure does not include creating a new list each
    /// time.
    /// </summary>
    private readonly List<DrawItem> items = new();

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.Screen.SetSize(540, 960);
        world.AddSystem(new PhysicsSystem());
        world.AddSystem(new AnimationSystem());
        camera = new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 10, -30);

        // 1,000 drawable, tappable cubes on a 40 × 25 grid, one in five transparent.
        for (var i = 0; i < 1000; i++)
        {
            var go = Primitives.Create(PrimitiveType.Cube, "c" + i);
            // i / 40 is an integer division and gives the row before it is doubled: cube 999 is in
            // column 39 and row 24, so at x 19 and z 48.
            go.Transform.Position = new Vector3(i % 40 - 20, 0, i / 40 * 2f);
            if (i % 5 == 0) go.GetComponent<MeshRenderer>()!.SharedMaterial = new Material { RenderMode = RenderMode.Transparent };
        }

        // 100 bodies resting on a floor.
        var floor = Primitives.Create(PrimitiveType.Cube, "floor");
        // For a cube one unit high the top of the floor is at -50, and the bodies centred at -49.5
        // just touch it. They start at rest instead of falling; change one height and the other
        // must follow.
        floor.Transform.Position = new Vector3(0, -50.5f, 0);
        floor.Transform.LocalScale = new Vector3(100, 1, 100);
        for (var i = 0; i < 100; i++)
        {
            var body = Primitives.Create(PrimitiveType.Cube, "b" + i);
            // Three units apart, so the bodies touch the floor but not one another: body 37 stands
            // at x 6, z -6.
            body.Transform.Position = new Vector3(i % 10 * 3 - 15, -49.5f, i / 10 * 3 - 15);
            body.AddComponent<Rigidbody>();
        }

        // 200 looping players.
        var clip = new AnimationClip("spin") { WrapMode = WrapMode.Loop };
        // A full turn in one second, so the looping clip meets its start without a jump in angle.
        clip.SetCurve("", typeof(Transform), AnimatedProperty.LocalEulerAnglesY, AnimationCurve.Linear(0, 0, 1, 360));
        clip.SetCurve("", typeof(Transform), AnimatedProperty.LocalPositionY, AnimationCurve.EaseInOut(0, 0, 1, 1));
        for (var i = 0; i < 200; i++)
        {
            var go = new GameObject("a" + i);
            go.Transform.Position = new Vector3(0, 100, 0);
            var player = go.AddComponent<Animation>();
            player.Clip = clip;
            player.Play();
        }
        world.StepFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Description = "screen-point ray cast among 1,100 colliders")]
    public bool Raycast() => Physics.Raycast(world, camera.ScreenPointToRay(new Vector2(270, 480)), out _);

    [Benchmark(Description = "draw list of 1,100 renderers (cull, sort)")]
    public int DrawList()
    {
        camera.CollectDrawItems(items);
        return items.Count;
    }

    /// <summary>
    /// Runs the system's fixed step by itself, without waiting for the world's clock to make one
    /// due.
    /// </summary>
    [Benchmark(Description = "one physics step, 100 resting bodies")]
    public void PhysicsStep() => world.GetSystem<PhysicsSystem>()!.FixedStep();

    [Benchmark(Description = "advance 200 looping clip players")]
    public void Animate() => world.GetSystem<AnimationSystem>()!.AfterUpdate();
}

/*
 * Measures the engine's per-frame overhead with next to no work in the components. Setup builds
 * one world that both benchmarks share: 10,000 active spinners, and a separate hierarchy that is
 * left inactive. Frame therefore pays for the spinners alone, and ToggleHierarchy switches the
 * hierarchy on and off again, leaving the world as it found it for the next call.
 */
using BenchmarkDotNet.Attributes;
using Pellam.Engine;

namespace Pellam.Bench.Engine;

/// <summary>Cost of one frame with many trivially updating components, and of toggling a large hierarchy.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private World world = null!;
    private GameObject hierarchyRoot = null!;

    public sealed class Spinner : Behaviour
    {
        public float Angle;

        protected override void Update() => Angle += 1f;
    }

    public sealed class Toggled : Behaviour
    {
        public int Enables;

        protected override void OnEnable() => Enables++;

        protected override void Update() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        for (var i = 0; i < 10_000; i++) new GameObject("s" + i).AddComponent<Spinner>();
        hierarchyRoot = new GameObject("root");
        var parent = hierarchyRoot.Transform;
        for (var i = 0; i < 999; i++)
        {
            var go = new GameObject("n" + i);
            go.AddComponent<Toggled>();
            // A bushy tree: ten children per node on average.
            go.Transform.SetParent(i < 10 ? hierarchyRoot.Transform : parent, false);
            // Each tenth node becomes the parent of the next ten: n10 to n19 hang under n9, n20 to
            // n29 under n19. With the root that makes 1,000 objects, 100 levels deep below it.
            if (i % 10 == 9) parent = go.Transform;
        }
        // Switched off before the warm-up frames, so that its components stay out of Frame and
        // each toggle starts from the inactive state.
        hierarchyRoot.SetActive(false);
        world.StepFrames(5);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Description = "frame, 10,000 components with a trivial update")]
    public void Frame() => world.Step(1.0 / 60.0);

    [Benchmark(Description = "activate + deactivate a 1,000-object hierarchy")]
    public void ToggleHierarchy()
    {
        hierarchyRoot.SetActive(true);
        hierarchyRoot.SetActive(false);
    }
}

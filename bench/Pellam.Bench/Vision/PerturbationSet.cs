using Pellam.Vision.Imaging;
using Pellam.Vision.Synthetic;

namespace Pellam.Bench.Vision;

/// <summary>One rendered query: which trigger (or none), how it is seen, and the seed of its noise.</summary>
internal sealed record QueryCase(int Trigger, SyntheticPose Pose, Perturbation Perturbation, int Seed);

/// <summary>
/// The frames recognition is judged on: every trigger on a grid of tilt × size, each cell with
/// its own tilt direction, roll, position, blur, noise, exposure and (every third frame) JPEG
/// compression; and scenes that hold no trigger. Deterministic.
/// </summary>
internal static class PerturbationSet
{
    public static readonly double[] Tilts = [0, 15, 30, 45, 55, 60];

    public static readonly double[] Sizes = [0.3, 0.4, 0.5, 0.65, 0.8, 1.0];

    public const string Ranges =
        "tilt 0/15/30/45/55/60° × size 0.3/0.4/0.5/0.65/0.8/1.0 of the frame, any tilt direction and roll, centre ±6 %, "
        + "blur σ 0.5–1.0 px, noise σ 2–6, gain 0.8–1.2, offset ±10, light gradient ±0.15, every third frame JPEG q 75–90";

    public static List<QueryCase> Triggers(int triggers, IReadOnlyList<double>? tilts = null, IReadOnlyList<double>? sizes = null)
    {
        tilts ??= Tilts;
        sizes ??= Sizes;
        var cases = new List<QueryCase>();
        for (int t = 0; t < triggers; t++)
        {
            for (int a = 0; a < tilts.Count; a++)
            {
                for (int s = 0; s < sizes.Count; s++)
                {
                    int seed = (((t * 97) + a) * 31) + s + 7;
                    cases.Add(Case(t, tilts[a], sizes[s], seed));
                }
            }
        }

        return cases;
    }

    public static QueryCase Case(int trigger, double tilt, double size, int seed)
    {
        var rng = new Random(seed);
        var pose = new SyntheticPose(tilt, rng.NextDouble() * 360, (rng.NextDouble() * 360) - 180, size,
            0.5 + ((rng.NextDouble() - 0.5) * 0.12), 0.5 + ((rng.NextDouble() - 0.5) * 0.12));
        var perturbation = new Perturbation(
            BlurSigma: 0.5 + (rng.NextDouble() * 0.5),
            NoiseSigma: 2 + (rng.NextDouble() * 4),
            Gain: 0.8 + (rng.NextDouble() * 0.4),
            Offset: (rng.NextDouble() - 0.5) * 20,
            LightGradient: (rng.NextDouble() - 0.5) * 0.3,
            JpegQuality: seed % 3 == 0 ? 75 + rng.Next(16) : 0);
        return new QueryCase(trigger, pose, perturbation, seed);
    }

    /// <summary>
    /// Frames with no indexed trigger: bare scenes, and prints of the same style as the triggers
    /// (but not indexed) seen through the camera over a scene, the hardest kind to tell apart.
    /// </summary>
    public static ImageFrame NonTrigger(int i, SyntheticCamera camera)
    {
        var scene = PatternGenerator.Scene(50_000 + i);
        if (i % 2 == 0)
        {
            return scene;
        }

        var c = Case(-1, 10 + (i % 5) * 10, 0.5 + ((i % 4) * 0.15), 90_000 + i);
        return camera.Render(PatternGenerator.Trigger(900_000 + i), c.Pose, c.Perturbation, c.Seed, scene).Frame;
    }

    /// <summary>
    /// The frames a latency run queries an index of <paramref name="size"/> triggers with: the
    /// first half each show one of them (spread over the index and the grid), the rest show none.
    /// </summary>
    public static (ImageFrame Frame, int Trigger)[] QueryFrames(int size, int queries, SyntheticCamera camera)
    {
        int hits = queries / 2;
        var frames = new (ImageFrame Frame, int Trigger)[queries];
        Parallel.For(0, queries, q =>
        {
            if (q < hits)
            {
                int t = (int)((long)q * size / hits);
                var c = Case(t, Tilts[q % Tilts.Length], Sizes[(q / 3) % Sizes.Length], 70_000 + q);
                frames[q] = (camera.Render(PatternGenerator.Trigger(t), c.Pose, c.Perturbation, c.Seed).Frame, t);
            }
            else
            {
                frames[q] = (NonTrigger(q, camera), -1);
            }
        });

        return frames;
    }
}

using System.Globalization;
using Pellam.Vision.Recognition;

namespace Pellam.Bench.Vision;

/// <summary>
/// <c>vision [latency] [accuracy] [tracking] [--sizes 100,1000,10000] [--queries N]
/// [--build-limit SECONDS] [--triggers N] [--accuracy-index N] [--non-triggers N]</c>.
/// Without a section name every section runs.
/// </summary>
internal static class VisionCommand
{
    public static int Run(string[] args)
    {
        var sections = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var overrides = new List<string>();
        string? cache = null;
        double[]? gridTilts = null, gridSizes = null;
        int[] sizes = [100, 1000, 10_000];
        int queries = 400, triggers = 50, accuracyIndex = 1000, nonTriggers = 1000, frames = 300;
        double buildLimit = 300;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--sizes":
                    sizes = Next().Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                    break;
                case "--queries":
                    queries = int.Parse(Next(), CultureInfo.InvariantCulture);
                    break;
                case "--build-limit":
                    buildLimit = double.Parse(Next(), CultureInfo.InvariantCulture);
                    break;
                case "--triggers":
                    triggers = int.Parse(Next(), CultureInfo.InvariantCulture);
                    break;
                case "--accuracy-index":
                    accuracyIndex = int.Parse(Next(), CultureInfo.InvariantCulture);
                    break;
                case "--non-triggers":
                    nonTriggers = int.Parse(Next(), CultureInfo.InvariantCulture);
                    break;
                case "--frames":
                    frames = int.Parse(Next(), CultureInfo.InvariantCulture);
                    break;
                case "--grid-tilts":
                    gridTilts = Next().Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                    break;
                case "--grid-sizes":
                    gridSizes = Next().Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                    break;
                case "--cache":
                    cache = Next();
                    break;
                case "--set":
                    overrides.Add(Next());
                    break;
                case "latency" or "accuracy" or "tracking" or "profile" or "diagnose" or "coverage" or "case":
                    sections.Add(a);
                    break;
                default:
                    Console.Error.WriteLine($"vision: unknown argument '{a}'");
                    Console.Error.WriteLine("usage: vision [latency] [accuracy] [tracking] [--sizes 100,1000,10000] [--queries N] [--build-limit SECONDS] [--triggers N] [--accuracy-index N] [--non-triggers N] [--frames N] [--set RecognitionOption=value] [--cache DIRECTORY] [--grid-tilts 0,30,60] [--grid-sizes 0.3,1]");
                    return 2;
            }
        }

        bool all = sections.Count == 0;

        // Costs are per call on one thread: OpenCV's own worker threads would hide part of the
        // work in other threads' CPU time and fight the parallel build steps for cores.
        OpenCvSharp.Cv2.SetNumThreads(1);
        var options = RecognitionOptions.Default;
        foreach (string o in overrides)
        {
            options = Override(options, o);
            Console.WriteLine($"option {o}");
        }

        Console.WriteLine($"# Vision benchmark ({DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} threads)");

        TargetSet? targets = null;
        int needed = Math.Max(all || sections.Contains("latency") || sections.Contains("profile") || sections.Contains("diagnose") || sections.Contains("coverage") || sections.Contains("case") ? sizes.Max() : 0, all || sections.Contains("accuracy") ? accuracyIndex : 0);
        if (needed > 0)
        {
            // The vocabulary is trained once per process; keep it out of the first figures.
            var warm = System.Diagnostics.Stopwatch.StartNew();
            using (var empty = new TargetIndex(options))
            {
            }

            Console.Error.WriteLine(FormattableString.Invariant($"vocabulary ready in {warm.Elapsed.TotalSeconds:F1} s; describing {needed} targets"));
            targets = TargetSet.Load(needed, TimeSpan.FromSeconds(buildLimit), options, cache);
        }

        if (sections.Contains("diagnose"))
        {
            foreach (double tilt in gridTilts ?? [60])
            {
                foreach (double size in gridSizes ?? [0.3])
                {
                    DiagnoseBench.Run(options, tilt, size, triggers);
                    CloseLookDiagnosis.Run(targets!, options, tilt, size, triggers);
                }
            }
        }

        if (sections.Contains("case"))
        {
            // The recognition test's pose formula for trigger t at pose p.
            int t = triggers, p = frames;
            (double tilt, double size) = ((double, double)[])[(0, 0.3), (30, 0.3), (45, 0.3), (50, 0.35), (55, 0.35), (20, 0.6), (40, 0.8), (50, 0.6), (35, 1.0), (55, 1.0), (60, 0.45), (60, 0.6), (60, 0.75)] is var poses ? poses[p] : default;
            var pose = new Pellam.Vision.Synthetic.SyntheticPose(tilt, (t * 47 + p * 29) % 360, (t * 31 + p * 53) % 360 - 180, size,
                0.5 + (((t + p) % 5) - 2) * 0.03, 0.5 + (((t * p) % 5) - 2) * 0.03);
            var blur = new Pellam.Vision.Synthetic.Perturbation(BlurSigma: 0.6 + (0.1 * (p % 3)), NoiseSigma: 3 + (p % 3), Gain: 0.85 + (0.05 * (t % 6)), LightGradient: 0.1);
            if (Environment.GetEnvironmentVariable("CASE") is string spec)
            {
                var parts = spec.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                var c = PerturbationSet.Case((int)parts[0], parts[1], parts[2], (int)parts[3]);
                CaseDiagnosis.Run(targets!, options, (int)parts[0], c.Pose, c.Perturbation, c.Seed);
            }
            else
            {
                CaseDiagnosis.Run(targets!, options, t, pose, blur, (t * 13) + p + int.Parse(Environment.GetEnvironmentVariable("OFFSET") ?? "0", CultureInfo.InvariantCulture));
            }
        }

        if (sections.Contains("coverage"))
        {
            CoverageDiagnosis.Run(targets!, options, sizes.Max());
        }

        if (sections.Contains("profile"))
        {
            foreach (int size in sizes)
            {
                ProfileBench.Run(targets!, size, queries, options);
            }
        }

        if (all || sections.Contains("accuracy"))
        {
            AccuracyBench.Run(targets!, triggers, accuracyIndex, nonTriggers, options, gridTilts, gridSizes);
        }

        if (all || sections.Contains("latency"))
        {
            LatencyBench.Run(targets!, sizes, queries, options);
        }

        if (all || sections.Contains("tracking"))
        {
            TrackingBench.Run(frames);
            TrackingBench.Jitter(100);
        }

        return 0;
    }

    /// <summary>A copy of the options with one property changed, for trying a setting without a rebuild.</summary>
    private static RecognitionOptions Override(RecognitionOptions options, string assignment)
    {
        var parts = assignment.Split('=', 2);
        var property = typeof(RecognitionOptions).GetProperty(parts[0])
            ?? throw new ArgumentException($"RecognitionOptions has no property '{parts[0]}'");
        var copy = options with { };
        object value = property.PropertyType == typeof(double)
            ? double.Parse(parts[1], CultureInfo.InvariantCulture)
            : property.PropertyType == typeof(IReadOnlyList<double>)
                ? parts[1].Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray()
                : int.Parse(parts[1], CultureInfo.InvariantCulture);
        property.SetValue(copy, value);
        return copy;
    }
}

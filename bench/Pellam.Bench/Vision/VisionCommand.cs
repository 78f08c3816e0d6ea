/*
 * Parses the command line of the vision benchmarks and runs the chosen sections one after another.
 * Parsing finishes before any section starts, so argument order does not affect the order of the
 * runs. Scale and startup each run alone and return early; the others share one set of options,
 * OpenCV limited to one thread, and one target set loaded once at the largest size any of them
 * needs. Option overrides are applied by property name through reflection.
 */
using System.Globalization;
using Pellam.Vision.Recognition;

namespace Pellam.Bench.Vision;

/// <summary>
/// <c>vision [latency] [accuracy] [tracking] [profile] [steps] [--sizes 100,1000,10000] [--queries N]
/// [--build-limit SECONDS] [--triggers N] [--accuracy-index N] [--non-triggers N]</c>,
/// <c>vision photos [--photo-index N] [--per-photo N] [--repeats N]</c>,
/// <c>vision startup --store DIRECTORY [--store-triggers N] [--synthetic]</c>, <c>vision scale [--targets N] [--queries N]</c>.
/// Without a section name every section runs.
/// </summary>
internal static class VisionCommand
{
    /// <summary>
    /// Returns 0 after the benches have run and 2 for an unknown argument, before any bench starts.
    /// A missing or unparsable value throws instead.
    /// </summary>
    public static int Run(string[] args)
    {
        var sections = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var overrides = new List<string>();
        string? cache = null;
        double[]? gridTilts = null, gridSizes = null;
        int[] sizes = [100, 1000, 10_000];
        int scaleTargets = 100_000;
        // Some settings serve several sections: queries goes to scale, profile, steps and latency,
        // and nonTriggers to both accuracy and photos.
        int queries = 400, triggers = 50, accuracyIndex = 1000, nonTriggers = 1000, frames = 300;
        int photoIndex = 1000, perPhoto = 3, repeats = 2, storeTriggers = 5000;
        string? store = null;
        bool syntheticStore = false;
        double buildLimit = 300;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own i, so the value is not read again as an argument. With
            // "--queries 50 latency", i moves from 0 to 1 here and the loop then continues at 2
            // with "latency".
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
                case "--photo-index":
                    photoIndex = int.Parse(Next(), CultureInfo.InvariantCulture);
                    break;
                case "--per-photo":
                    perPhoto = int.Parse(Next(), CultureInfo.InvariantCulture);
                    break;
                case "--repeats":
                    repeats = int.Parse(Next(), CultureInfo.InvariantCulture);
                    break;
                case "--store":
                    store = Next();
                    break;
                case "--targets":
                    scaleTargets = int.Parse(Next(), CultureInfo.InvariantCulture);
                    break;
                case "--synthetic":
                    syntheticStore = true;
                    break;
                case "--store-triggers":
                    storeTriggers = int.Parse(Next(), CultureInfo.InvariantCulture);
                    break;
                case "--cache":
                    cache = Next();
                    break;
                // May be given repeatedly; the assignments are applied in order, so the last one
                // for a property wins.
                case "--set":
                    overrides.Add(Next());
                    break;
                case "latency" or "accuracy" or "tracking" or "profile" or "steps" or "photos" or "startup" or "scale":
                    sections.Add(a);
                    break;
                default:
                    Console.Error.WriteLine($"vision: unknown argument '{a}'");
                    Console.Error.WriteLine("usage: vision [latency] [accuracy] [tracking] [profile] [steps] [photos] [startup --store DIRECTORY --store-triggers N [--synthetic]] [scale --targets N --queries N] [--photo-index N] [--per-photo N] [--repeats N] [--sizes 100,1000,10000] [--queries N] [--build-limit SECONDS] [--triggers N] [--accuracy-index N] [--non-triggers N] [--frames N] [--set RecognitionOption=value] [--cache DIRECTORY] [--grid-tilts 0,30,60] [--grid-sizes 0.3,1]");
                    return 2;
            }
        }

        // With no section named, accuracy, photos, latency and tracking run, in that order.
        // Profile, steps, scale and startup run only when named.
        bool all = sections.Count == 0;
        // Tested first and returns, so other sections named along with scale do not run.
        if (sections.Contains("scale"))
        {
            // Its own process, as the start-up bench: the memory measured is the index's.
            ScaleBench.Run(scaleTargets, queries, overrides.Aggregate(RecognitionOptions.Default, Override));
            return 0;
        }

        // The store directory is demanded only here, since no other section uses it.
        if (sections.Contains("startup"))
        {
            // Its own process: resident memory is measured around the service alone.
            StartupBench.Run(store ?? throw new ArgumentException("startup needs --store DIRECTORY (a scratch folder, kept for the next run)"), storeTriggers, syntheticStore);
            return 0;
        }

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
        // Takes the largest count among the sections that will run. The defaults give 10,000 from
        // sizes when all run and 1000 for photos alone; tracking alone gives 0, so no targets are
        // loaded and targets stays null. A new section that reads targets must be added here too.
        int needed = Math.Max(all || sections.Contains("latency") || sections.Contains("profile") || sections.Contains("steps") ? sizes.Max() : 0, all || sections.Contains("accuracy") ? accuracyIndex : 0);
        needed = Math.Max(needed, all || sections.Contains("photos") ? photoIndex : 0);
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

        if (sections.Contains("profile"))
        {
            foreach (int size in sizes)
            {
                ProfileBench.Run(targets!, size, queries, options);
            }
        }

        if (sections.Contains("steps"))
        {
            foreach (int size in sizes)
            {
                ProfileBench.Steps(targets!, size, queries, options);
            }
        }

        if (all || sections.Contains("accuracy"))
        {
            AccuracyBench.Run(targets!, triggers, accuracyIndex, nonTriggers, options, gridTilts, gridSizes);
        }

        if (all || sections.Contains("photos"))
        {
            PhotoBench.Run(targets!, photoIndex, perPhoto, repeats, nonTriggers, options);
        }

        if (all || sections.Contains("latency"))
        {
            LatencyBench.Run(targets!, sizes, queries, options);
        }

        if (all || sections.Contains("tracking"))
        {
            TrackingBench.Run(frames);
            // The frame count is fixed at 100 per pose; --frames changes only the moving run
            // above.
            TrackingBench.Jitter(100);
        }

        return 0;
    }

    /// <summary>A copy of the options with one property changed, for trying a setting without a rebuild.</summary>
    private static RecognitionOptions Override(RecognitionOptions options, string assignment)
    {
        // Splits at the first '=' only, so a value may itself contain one. The '=' is required, as
        // parts[1] is read below.
        var parts = assignment.Split('=', 2);
        var property = typeof(RecognitionOptions).GetProperty(parts[0])
            ?? throw new ArgumentException($"RecognitionOptions has no property '{parts[0]}'");
        // The property is set on a copy, so the options passed in, at first the shared
        // RecognitionOptions.Default, keep their values.
        var copy = options with { };
        // The property's exact declared type picks the parser: "0.5,1" becomes an array of two
        // doubles for a list property, and whatever is not double, list or bool is read as an int.
        // Keep the int branch from being paired directly with a double one: C# would then widen
        // the int to double before boxing, and SetValue would reject it for an int property.
        object value = property.PropertyType == typeof(double)
            ? double.Parse(parts[1], CultureInfo.InvariantCulture)
            : property.PropertyType == typeof(IReadOnlyList<double>)
                ? parts[1].Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray()
                : property.PropertyType == typeof(bool)
                    ? bool.Parse(parts[1])
                    : int.Parse(parts[1], CultureInfo.InvariantCulture);
        property.SetValue(copy, value);
        return copy;
    }
}

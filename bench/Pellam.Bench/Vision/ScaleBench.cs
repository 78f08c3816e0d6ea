using System.Diagnostics;
using Pellam.Vision.Recognition;
using Pellam.Vision.Synthetic;

namespace Pellam.Bench.Vision;

/// <summary>
/// One recognition index holding many targets, in this process alone: 20 real posters and
/// synthetic descriptions (<see cref="SyntheticDescriptions"/>) filed batch by batch as the
/// service files stored ones at start. Reports the time to fill, the managed and resident memory
/// per target, the peak, the size of the description file, and the latency of recognising views of the posters (one thread).
/// </summary>
internal static class ScaleBench
{
    public static void Run(int targets, int queries, RecognitionOptions options)
    {
        Console.WriteLine();
        Console.WriteLine($"## One index of {targets} targets");
        var posters = Enumerable.Range(300, 20).Select(s => PatternGenerator.Trigger(s)).ToArray();
        var pool = SyntheticDescriptions.Pool();
        var posterFeatures = posters.AsParallel().AsOrdered().Select(p => TargetIndex.ExtractFeatures(p)).ToArray();
        var camera = new SyntheticCamera();
        var views = Enumerable.Range(0, queries).Select(q => camera.Render(posters[q % posters.Length], new SyntheticPose(20 + (q % 3 * 10), 25, 8, 0.6), new Perturbation(0.8, 4), q).Frame).ToArray();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        long rssBefore = Environment.WorkingSet, heapBefore = GC.GetTotalMemory(true);

        // As the service keeps it: whole descriptions in a file, the vote's share in memory.
        using var index = new TargetIndex(options, Path.Combine(Path.GetTempPath(), $"pellam-scale-{Environment.ProcessId}.bin"));
        var clock = Stopwatch.StartNew();
        const int Batch = 2048;
        for (int start = 0; start < targets; start += Batch)
        {
            int n = Math.Min(Batch, targets - start);
            var batch = new KeyValuePair<string, TargetFeatures>[n];
            Parallel.For(0, n, k =>
            {
                int i = start + k;
                batch[k] = KeyValuePair.Create($"t{i:D6}", i < posters.Length ? posterFeatures[i] : SyntheticDescriptions.Make(pool, i));
            });
            index.AddRange(batch, compact: false);
            TargetIndex.ReleaseGrowth();
        }

        index.Compact();
        double fill = clock.Elapsed.TotalSeconds;
        posterFeatures = [];
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        long rss = Environment.WorkingSet - rssBefore, heap = GC.GetTotalMemory(true) - heapBefore;
        Console.WriteLine(FormattableString.Invariant($"filled in {fill:F1} s; {index.Count} targets"));
        Console.WriteLine(FormattableString.Invariant($"managed memory added {heap / 1048576.0:F0} MiB ({heap / 1024.0 / targets:F1} KiB per target); resident added {rss / 1048576.0:F0} MiB ({rss / 1024.0 / targets:F1} KiB per target), the process {Environment.WorkingSet / 1048576.0:F0} MiB; peak resident of the process {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:F0} MiB"));

        int found = 0;
        var ms = new List<double>();
        var describing = new List<double>();
        var shortlisting = new List<double>();
        for (int q = 0; q < views.Length; q++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var m = index.Recognize(views[q]);
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            found += m?.TargetId == $"t{q % posters.Length:D6}" ? 1 : 0;

            // Where the time goes, measured apart: describing the frame, then the vote with its recount and cheap checks.
            t0 = Stopwatch.GetTimestamp();
            using var described = index.Describe(views[q]);
            describing.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            t0 = Stopwatch.GetTimestamp();
            index.Shortlist(described.Query);
            shortlisting.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        Console.WriteLine(FormattableString.Invariant($"recognition: {found} of {views.Length} views found; {new Percentiles(ms).Summary()}"));
        Console.WriteLine(FormattableString.Invariant($"  describing the frame: {new Percentiles(describing).Summary()}"));
        Console.WriteLine(FormattableString.Invariant($"  vote, recount and cheap checks: {new Percentiles(shortlisting).Summary()}"));
    }
}

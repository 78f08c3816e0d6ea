/*
 * Prints a latency report, one block of lines per index size, on the console. For each size it
 * builds an index, renders the query frames, runs a short untimed warm-up and then takes the
 * queries strictly one after another. Each query is timed twice over, once in a total and once in
 * the group with or without a trigger, and its feature step is then run again on its own, so the
 * last figure can be set against the whole. Results are also checked against the trigger each
 * frame shows, so a fast but wrong index is noticed.
 */
using System.Diagnostics;
using Pellam.Vision.Recognition;
using Pellam.Vision.Synthetic;

namespace Pellam.Bench.Vision;

/// <summary>
/// Time of one recognition (features of a 640 × 480 frame, votes, geometric check) against
/// indexes of growing size, measured one query at a time on one thread. Half the queries show an
/// indexed trigger from the perturbation set, half show none.
/// </summary>
internal static class LatencyBench
{
    /// <summary>
    /// The sizes are handled independently; one above the number of described targets is reported
    /// and skipped, and the loop goes on with the next. The warm-up takes a remainder by queries,
    /// so at least one query is needed.
    /// </summary>
    public static void Run(TargetSet targets, IReadOnlyList<int> sizes, int queries, RecognitionOptions options)
    {
        Console.WriteLine();
        Console.WriteLine("## Recognition latency per 640 × 480 query (one thread)");
        Console.WriteLine(targets.FromCache
            ? FormattableString.Invariant($"targets read from the cache ({targets.Count} targets, {targets.Features.Average(f => f.Count):F0} descriptors each)")
            : FormattableString.Invariant($"targets described in {targets.Elapsed.TotalSeconds:F1} s ({targets.Count} targets in parallel on {Environment.ProcessorCount} threads, {targets.Features.Average(f => f.Count):F0} descriptors each)"));
        var camera = new SyntheticCamera();
        foreach (int size in sizes)
        {
            if (size > targets.Count)
            {
                Console.WriteLine($"{size} targets: skipped, only {targets.Count} were described within the time limit");
                continue;
            }

            var build = Stopwatch.StartNew();
            // Disposed at the end of each pass, before the next size builds its own.
            using var index = targets.Index(size, options);
            build.Stop();

            // Frames are rendered before timing starts; only recognition is measured.
            int hits = queries / 2;
            var frames = PerturbationSet.QueryFrames(size, queries, camera);

            // Ten untimed calls let one-time costs such as JIT compilation fall outside the
            // figures. The remainder reuses frames when there are fewer than ten: with 4 queries,
            // pass 5 takes frame 1.
            for (int w = 0; w < 10; w++)
            {
                index.Recognize(frames[w % queries].Frame);
            }

            var total = new Timing();
            var hitTimes = new Timing();
            var missTimes = new Timing();
            var extract = new Timing();
            int correct = 0, wrong = 0;
            foreach (var (frame, trigger) in frames)
            {
                // A trigger of -1 marks a frame that shows none; indexed triggers count from 0.
                var kind = trigger >= 0 ? hitTimes : missTimes;
                total.Start();
                kind.Start();
                var match = index.Recognize(frame);
                kind.Stop();
                total.Stop();
                if (match is not null)
                {
                    if (match.TargetId == TargetSet.Id(trigger))
                    {
                        correct++;
                    }
                    else
                    {
                        wrong++;
                        Console.WriteLine($"        WRONG: {(trigger >= 0 ? TargetSet.Id(trigger) : "no trigger")} taken for {match.TargetId} ({match.Inliers} inliers of {match.Matches} matches, {AppearanceScores.Text(AppearanceScores.Of(frame, match, AppearanceScores.Print(match.TargetId)))})");
                    }
                }

                // Repeats work that Recognize was already timed for, so this is a share of the
                // total and not an addition to it. Stopping after the using block counts the
                // disposal too.
                extract.Start();
                using (FeatureExtractorAccess.Query(frame, options))
                {
                }

                extract.Stop();
            }

            Console.WriteLine(FormattableString.Invariant($"{size,6} targets (index filled in {build.Elapsed.TotalSeconds:F1} s): all {total.Summary()}"));
            Console.WriteLine(FormattableString.Invariant($"        with a trigger {hitTimes.Summary()}"));
            Console.WriteLine(FormattableString.Invariant($"        without        {missTimes.Summary()}"));
            Console.WriteLine(FormattableString.Invariant($"        of which frame features alone {extract.Summary()}"));
            Console.WriteLine(FormattableString.Invariant($"        found {correct} of {hits} shown triggers, {wrong} wrong results"));
        }
    }
}

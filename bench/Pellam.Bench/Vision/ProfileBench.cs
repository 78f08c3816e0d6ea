/*
 * Breaks the cost of recognising synthetic query frames into steps and prints the figures. Steps
 * attaches a QueryClock to the index and passes each query's readings to a StepProfile, while Run
 * times separate calls from outside and also counts how often the shown trigger is shortlisted and
 * found. In both, a negative trigger number marks a frame that shows none. For selected frames Run
 * calls LeafStats, which reads private fields of the index to report how full its leaves are; that
 * printing falls between the timed stretches.
 */
using System.Runtime.InteropServices;
using Pellam.Vision.Imaging;
using Pellam.Vision.Recognition;
using Pellam.Vision.Synthetic;

namespace Pellam.Bench.Vision;

/// <summary>Where a query's time goes, and how the shown trigger fares in the vote and the cheap check.</summary>
internal static class ProfileBench
{
    /// <summary>Each step's wall time per whole query (features, search, second look), frames with and without a trigger apart.</summary>
    public static void Steps(TargetSet targets, int size, int queries, RecognitionOptions options)
    {
        using var index = targets.Index(size, options);
        var frames = PerturbationSet.QueryFrames(size, queries, new SyntheticCamera());
        // Untimed recognitions before the clock is attached, so that JIT compilation and first-use
        // work weigh less on the measured queries. The remainder reuses frames when there are
        // fewer than ten: with 4 queries, w = 5 takes frame 1. Zero queries would throw here.
        for (int w = 0; w < 10; w++)
        {
            index.Recognize(frames[w % queries].Frame);
        }

        var clock = new QueryClock();
        var profile = new StepProfile();
        index.Clock = clock;
        // Baselines for process-wide counters, taken after the index is built and warmed, so the
        // differences printed later cover the query loop.
        var paused = GC.GetTotalPauseDuration();
        int[] collections = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        foreach (var (frame, trigger) in frames)
        {
            // One clock serves the whole loop, so it is cleared before each query and read by
            // profile.Add after it.
            clock.Reset();
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            using var gray = MatConvert.ToGray(frame);
            using var q = FeatureExtractor.ExtractQuery(gray, options);
            // Covers the grey conversion as well as the extraction. The whole-query time below
            // runs from the same start, so it includes this share.
            double features = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            index.Recognize(q, gray);
            profile.Add(trigger >= 0, clock, features, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        index.Clock = null;
        Console.WriteLine(FormattableString.Invariant($"  garbage collections meanwhile (gen 0 / 1 / 2): {GC.CollectionCount(0) - collections[0]} / {GC.CollectionCount(1) - collections[1]} / {GC.CollectionCount(2) - collections[2]}, paused {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds / queries:F2} ms a query"));
        Console.WriteLine($"steps at {size} targets, {queries / 2} frames with a trigger, {queries - (queries / 2)} without:");
        profile.Print();
    }

    public static void Run(TargetSet targets, int size, int queries, RecognitionOptions options)
    {
        using var index = targets.Index(size, options);
        var camera = new SyntheticCamera();
        int hits = queries / 2;
        var frames = PerturbationSet.QueryFrames(size, queries, camera);

        var extract = new Timing();
        var shortlist = new Timing();
        var quantise = new Timing();
        var again = new Timing();
        var lookHit = new Timing();
        var lookMiss = new Timing();
        var firstMiss = new Timing();
        var verify = new Timing();
        int inShortlist = 0, firstInShortlist = 0, found = 0, falseFound = 0, verifiedTotal = 0;
        var lengths = new List<double>();
        var falseBest = new List<double>();
        var leaves = new int[8];
        foreach (var (frame, trigger) in frames)
        {
            extract.Start();
            using var q = FeatureExtractor.ExtractQuery(frame, options);
            extract.Stop();
            // && binds tighter than ||: the leaf report is printed for frames showing trigger 0,
            // and for the last frame if it shows none.
            if (trigger == 0 || trigger == -1 && frame == frames[^1].Frame)
            {
                LeafStats.Print(index, q.Packed, q.Count, options);
            }

            quantise.Start();
            // Each descriptor takes four 64-bit words of Packed, so descriptor 2 is words 8 to 11.
            // The leaves are overwritten on each pass because only the time matters here.
            for (int k = 0; k < q.Count; k++)
            {
                StandardVocabulary.Instance.QuantizeNear(q.Packed.AsSpan(k * 4, 4), options.SearchBeam, options.SoftAssignMargin, leaves);
            }

            quantise.Stop();
            shortlist.Start();
            var list = index.Shortlist(q);
            shortlist.Stop();
            // Repeats the same query at once and drops the result; a gap to the first timing shows
            // what already warm caches save.
            again.Start();
            index.Shortlist(q);
            again.Stop();
            lengths.Add(list.Count);
            string? id = trigger >= 0 ? TargetSet.Id(trigger) : null;
            if (list.Any(c => c.Id == id))
            {
                inShortlist++;
            }
            else if (id is not null)
            {
                // Why the shown trigger did not make it: where it ranked and what the cheap check made of it.
                using var wide = new TargetIndex(options with { Candidates = 100_000, PrecheckInliers = 0 });
                wide.AddOrReplace(id, targets.Features[trigger]);
                // The same targets with a far larger candidate limit and a zero precheck
                // threshold, to show where the trigger ranked among its rivals. The index holding
                // it alone shows what it scores without them. Building both is slow, but no timer
                // is running.
                using var all = targets.Index(size, options with { Candidates = 100_000, PrecheckInliers = 0 });
                var full = all.Shortlist(q);
                var mine = full.FirstOrDefault(c => c.Id == id);
                var alone = wide.Shortlist(q).FirstOrDefault();
                Console.WriteLine($"    not shortlisted: trigger {trigger} ({frame.Width}x{frame.Height}) vote rank {mine?.Rank.ToString() ?? "-"} votes {mine?.Votes:F1} hits {mine?.Hits.Count} precheck {mine?.Precheck}; alone: hits {alone?.Hits.Count} precheck {alone?.Precheck}");
            }

            if (list.Count > 0 && list[0].Id == id)
            {
                firstInShortlist++;
            }

            // On a frame without a trigger id is null, so the whole list counts as wrong
            // candidates. DefaultIfEmpty records 0 when there are none, where Max would otherwise
            // throw.
            var others = list.Where(c => c.Id != id).Select(c => (double)c.Precheck).DefaultIfEmpty(0).Max();
            falseBest.Add(others);
            verify.Start();
            var match = index.Recognize(q);
            verify.Stop();
            // Keeps the first-search time of triggerless frames apart, to set against lookMiss,
            // which times the search with the second look on the same frames.
            if (trigger < 0)
            {
                firstMiss.Add(verify.Last);
            }

            using (var gray = MatConvert.ToGray(frame))
            {
                var withLook = trigger >= 0 ? lookHit : lookMiss;
                withLook.Start();
                // Replaces the earlier match, so the found and wrong counts below judge the search
                // with the second look. The grey image is made before the timer starts.
                match = index.Recognize(q, gray);
                withLook.Stop();
            }

            // Worked out from the shortlist length rather than counted during the search: 12
            // candidates with a limit of 5 add 5.
            verifiedTotal += Math.Min(list.Count, options.MaxVerified);
            if (match is not null)
            {
                // With no trigger shown id is null, so a match on such a frame lands in
                // falseFound.
                if (match.TargetId == id)
                {
                    found++;
                }
                else
                {
                    falseFound++;
                }
            }
        }

        Console.WriteLine($"profile at {size} targets, {hits} frames with a trigger, {queries - hits} without:");
        Console.WriteLine($"  frame features    {extract.Summary()}");
        Console.WriteLine($"  quantise only     {quantise.Summary()}");
        Console.WriteLine($"  vote + cheap check {shortlist.Summary()}");
        Console.WriteLine($"  same again        {again.Summary()}");
        Console.WriteLine($"  whole search      {verify.Summary()}");
        Console.WriteLine($"  search and second look, trigger shown {lookHit.Summary()}");
        Console.WriteLine($"  search and second look, none shown   {lookMiss.Summary()}");
        Console.WriteLine($"  first search alone, none shown       {firstMiss.Summary()}");
        Console.WriteLine($"  shown trigger in the shortlist {inShortlist}, first {firstInShortlist}; found {found}, wrong {falseFound}; full checks per query {verifiedTotal / (double)queries:F2}");
        var f = new Percentiles(falseBest);
        Console.WriteLine($"  best cheap-check score of a wrong trigger: p50 {f[50]} p95 {f[95]} p99 {f[99]} max {f.Max}; shortlist length p50 {new Percentiles(lengths)[50]} max {new Percentiles(lengths).Max}");
    }
}

/// <summary>Temporary: how full the vocabulary's leaves are.</summary>
internal static class LeafStats
{
    public static void Print(TargetIndex index, ReadOnlySpan<ulong> query, int count, RecognitionOptions options)
    {
        // The three fields are looked up by name, so renaming words, buckets or count still
        // compiles but fails here at run time.
        var words = (InvertedIndex)typeof(TargetIndex).GetField("words", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(index)!;
        var buckets = (Array)typeof(InvertedIndex).GetField("buckets", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(words)!;
        var countField = buckets.GetType().GetElementType()!.GetField("count", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var sizes = new int[buckets.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            var b = buckets.GetValue(i);
            // A null bucket is a leaf with no entries and counts as size 0.
            sizes[i] = b is null ? 0 : (int)countField.GetValue(b)!;
        }

        var sorted = sizes.OrderDescending().ToArray();
        // Widened to long because Sum over int throws on overflow.
        long total = sizes.Sum(x => (long)x);
        // Sizes are in descending order, and the fixed positions need at least 1001 leaves. The
        // top 1% rounds down: 2050 leaves give 20.
        Console.WriteLine($"  leaves: {sizes.Count(x => x > 0)} used of {sizes.Length}, entries {total}, largest {sorted[0]}, {sorted[10]}, {sorted[100]}, {sorted[1000]}, top 1% hold {sorted.Take(sizes.Length / 100).Sum(x => (long)x) * 100.0 / total:F1} %");
        long scanned = 0;
        var leaves = new int[8];
        var big = new List<int>();
        for (int k = 0; k < count; k++)
        {
            int n = StandardVocabulary.Instance.QuantizeNear(query.Slice(k * 4, 4), options.SearchBeam, options.SoftAssignMargin, leaves);
            for (int i = 0; i < n; i++)
            {
                // Adds the full size of each visited leaf. A leaf reached by two descriptors
                // counts twice, here and in the percentiles, so those describe visits rather than
                // distinct leaves. Just the first n slots belong to this descriptor.
                scanned += sizes[leaves[i]];
                big.Add(sizes[leaves[i]]);
            }
        }

        var p = new Percentiles(big.Select(x => (double)x));
        Console.WriteLine($"  one query: {scanned} comparisons, {big.Count} leaves visited; visited leaf size p50 {p[50]} p90 {p[90]} p99 {p[99]} max {p.Max}");
    }
}

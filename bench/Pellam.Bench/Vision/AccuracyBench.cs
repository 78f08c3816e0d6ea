/*
 * Renders known triggers through a synthetic camera, asks one shared index to name them, and
 * prints precision, recall and a tilt by size table. Each case ends as missed, wrong or right; a
 * second pass takes frames without a trigger, where a match of any kind is false. Both passes run
 * in parallel, so results gather in concurrent containers and are totalled only after the loops
 * end. Coverage and AppearanceScores measure accepted matches again, to show how far right and
 * wrong results lie apart.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Pellam.Vision.Imaging;
using Pellam.Vision.Recognition;
using Pellam.Vision.Synthetic;

namespace Pellam.Bench.Vision;

/// <summary>
/// Precision and recall on the perturbation set: every trigger of the index at every cell of the
/// tilt × size grid, and frames that hold no trigger. A wrong trigger named counts against
/// precision and recall both.
/// </summary>
internal static class AccuracyBench
{
    /// <summary>
    /// Trigger number t must mean the same thing throughout: the picture from
    /// PatternGenerator.Trigger(t), the entry targets.Features[t] and the id TargetSet.Id(t).
    /// </summary>
    public static void Run(TargetSet targets, int triggers, int indexSize, int nonTriggers, RecognitionOptions options, double[]? tilts = null, double[]? sizes = null)
    {
        tilts ??= PerturbationSet.Tilts;
        sizes ??= PerturbationSet.Sizes;
        // The index is capped first and the shown triggers second, so no more are shown than
        // indexed: 200 targets with 500 and 300 asked for give 200 and 200.
        indexSize = Math.Min(indexSize, targets.Count);
        triggers = Math.Min(triggers, indexSize);
        Console.WriteLine();
        Console.WriteLine($"## Precision and recall: {triggers} triggers shown, index of {indexSize}, {nonTriggers} frames without a trigger");
        Console.WriteLine($"ranges: {PerturbationSet.Ranges}");
        using var index = targets.Index(indexSize, options);
        var camera = new SyntheticCamera();
        var cases = PerturbationSet.Triggers(triggers, tilts, sizes);
        var found = new ConcurrentDictionary<(double, double), int>();
        var wrong = new ConcurrentBag<string>();
        var misses = new ConcurrentBag<string>();
        var shares = new ConcurrentBag<double>();
        var coverages = new ConcurrentBag<double>();
        var looks = new AppearanceScores();
        var triggerImages = new ImageFrame[triggers];
        // Each iteration writes only its own slot, and the case loop starts after all are filled,
        // so its threads can read the array without a lock.
        Parallel.For(0, triggers, t => triggerImages[t] = PatternGenerator.Trigger(t));
        Parallel.ForEach(cases, c =>
        {
            var view = camera.Render(triggerImages[c.Trigger], c.Pose, c.Perturbation, c.Seed);
            var match = index.Recognize(view.Frame);
            if (match is null)
            {
                // The line carries pose, perturbation and seed, enough to render the same view
                // again when studying a miss.
                misses.Add(FormattableString.Invariant($"trigger {c.Trigger} tilt {c.Pose.TiltDegrees}° size {c.Pose.SizeFraction} (direction {c.Pose.TiltDirectionDegrees:F0}°, roll {c.Pose.RollDegrees:F0}°, blur {c.Perturbation.BlurSigma:F2}, noise {c.Perturbation.NoiseSigma:F1}, gain {c.Perturbation.Gain:F2}, jpeg {c.Perturbation.JpegQuality}, seed {c.Seed})"));
            }
            else if (match.TargetId != TargetSet.Id(c.Trigger))
            {
                wrong.Add(FormattableString.Invariant($"trigger {c.Trigger} tilt {c.Pose.TiltDegrees}° size {c.Pose.SizeFraction} taken for {match.TargetId} ({match.Inliers} inliers of {match.Matches} matches, {AppearanceScores.Text(AppearanceScores.Of(view.Frame, match, AppearanceScores.Print(match.TargetId)))})"));
            }
            else
            {
                // The key is a pair of doubles compared exactly; the table below finds a cell only
                // because the poses carry the grid's own values, not recomputed ones.
                found.AddOrUpdate((c.Pose.TiltDegrees, c.Pose.SizeFraction), 1, (_, n) => n + 1);
                looks.AddRight(AppearanceScores.Of(view.Frame, match, triggerImages[c.Trigger]));
                coverages.Add(Coverage.Of(view.Frame, targets.Features[c.Trigger], options, index, match.TargetId));
                shares.Add((double)match.Inliers / Math.Max(1, match.Matches));
            }
        });

        var falseHits = new ConcurrentBag<string>();
        Parallel.For(0, nonTriggers, i =>
        {
            var frame = PerturbationSet.NonTrigger(i, camera);
            var match = index.Recognize(frame);
            if (match is not null)
            {
                // The trigger number is read from the eighth character of the id on. The area is
                // NaN when the check against that trigger alone refuses the frame.
                double area = Coverage.Of(frame, targets.Features[int.Parse(match.TargetId[7..], CultureInfo.InvariantCulture)], options, index, match.TargetId);
                falseHits.Add(FormattableString.Invariant($"frame {i} taken for {match.TargetId} ({match.Inliers} inliers of {match.Matches} matches, confirmed inliers' hull over {100 * area:F1} % of it, {AppearanceScores.Text(AppearanceScores.Of(frame, match, AppearanceScores.Print(match.TargetId)))})"));
            }
        });

        int correct = found.Values.Sum();
        int results = correct + wrong.Count + falseHits.Count;
        // With 90 right, 5 wrong and 5 false hits precision is 90 of 100. Misses are not results,
        // so they lower recall only; the floor of 1 prints 0 % when nothing was recognised.
        Console.WriteLine(FormattableString.Invariant(
            $"precision {100.0 * correct / Math.Max(1, results):F2} % ({correct} right of {results} results; {wrong.Count} wrong trigger, {falseHits.Count} on frames without one)"));
        Console.WriteLine(FormattableString.Invariant($"recall    {100.0 * correct / cases.Count:F2} % ({correct} of {cases.Count})"));

        // Recall per cell, so that the limit of the envelope is visible.
        var table = new StringBuilder("| tilt \\ size |");
        foreach (double s in sizes)
        {
            table.Append(CultureInfo.InvariantCulture, $" {s:0.##} |");
        }

        table.AppendLine().Append("|---|").Append(string.Concat(Enumerable.Repeat("---|", sizes.Length))).AppendLine();
        foreach (double a in tilts)
        {
            table.Append(CultureInfo.InvariantCulture, $"| {a}° |");
            foreach (double s in sizes)
            {
                // Dividing by the trigger count relies on one case per trigger in each cell: 45
                // found of 50 gives 90 %. A cell without a right result has no entry and counts as
                // 0.
                table.Append(CultureInfo.InvariantCulture, $" {100.0 * found.GetValueOrDefault((a, s)) / triggers:0.#} % |");
            }

            table.AppendLine();
        }

        Console.Write(table);
        Console.WriteLine($"confirmed inliers' hull over the print's area, right results: {Coverage.Summary(coverages)}");
        Console.WriteLine($"confirmed inliers per ratio-tested match, right results: {Coverage.Summary(shares)}");
        Console.WriteLine($"right results' {looks.Summary()}");
        // The bags fill in whatever order the threads finish, so sorting keeps the listings of two
        // runs comparable.
        foreach (var line in wrong.Concat(falseHits).Order(StringComparer.Ordinal))
        {
            Console.WriteLine($"  FALSE: {line}");
        }

        foreach (var line in misses.Order(StringComparer.Ordinal).Take(40))
        {
            Console.WriteLine($"  missed: {line}");
        }
    }
}

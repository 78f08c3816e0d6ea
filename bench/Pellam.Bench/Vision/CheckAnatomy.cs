using System.Collections.Concurrent;
using System.Numerics;
using Pellam.Vision.Recognition;
using Pellam.Vision.Synthetic;

namespace Pellam.Bench.Vision;

/// <summary>
/// Which step of the full check turns a missed print away, checked against the right print
/// alone: how many ratio-tested matches it has and how many of them are true (where the
/// camera really put that trigger point), how many true matches the ratio test dropped (and
/// how many of those against a stored twin of the same spot), and the refusing step.
/// </summary>
internal sealed class CheckAnatomy
{
    private const float TruePixels = 5;

    private readonly ConcurrentDictionary<string, int> stages = new(StringComparer.Ordinal);
    private long misses, matches, trueMatches, ratioTrue, ratioTwin;

    public string Of(SyntheticView view, TargetFeatures target, RecognitionOptions options)
    {
        using var q = FeatureExtractor.ExtractQuery(view.Frame, options);
        var trace = new VerifyTrace();
        var accepted = GeometricVerifier.Verify(q, target, options, options.MinInliers, trace: trace) is not null;
        string stage = accepted ? "accepted" : trace.Stage;
        var toFrame = view.TriggerToFrame;
        bool IsAt(float tx, float ty, OpenCvSharp.Point2f dst)
        {
            var f = toFrame.Transform(new Vector2(tx, ty)) * (float)q.Scale;
            return Vector2.Distance(f, new Vector2(dst.X, dst.Y)) <= TruePixels;
        }

        int trueOnes = trace.Matches.Count(m => IsAt(m.Src.X, m.Src.Y, m.Dst));
        int dropped = 0, twins = 0;
        var tp = target.Points;
        foreach (var (query, best, second, _, _) in trace.RatioDropped)
        {
            var dst = q.Points[query];
            if (!IsAt(tp[2 * best], tp[(2 * best) + 1], dst))
            {
                continue;
            }

            dropped++;
            if (second >= 0 && IsAt(tp[2 * second], tp[(2 * second) + 1], dst))
            {
                twins++;
            }
        }

        stages.AddOrUpdate(stage, 1, (_, n) => n + 1);
        Interlocked.Increment(ref misses);
        Interlocked.Add(ref matches, trace.Matches.Count);
        Interlocked.Add(ref trueMatches, trueOnes);
        Interlocked.Add(ref ratioTrue, dropped);
        Interlocked.Add(ref ratioTwin, twins);
        return $"check: {trace.Matches.Count} matches, {trueOnes} true; ratio test dropped {dropped} true ({twins} against a twin of the spot); inliers {trace.Inliers}, confirmed {trace.Confirmed}; {stage}";
    }

    public string Summary()
    {
        long n = Math.Max(1, misses);
        string by = string.Join(", ", stages.OrderByDescending(s => s.Value).ThenBy(s => s.Key, StringComparer.Ordinal).Select(s => $"{s.Key} {s.Value}"));
        return FormattableString.Invariant($"full check against the right print, {misses} misses, refused at: {by}; per miss {(double)matches / n:F0} matches ({(double)trueMatches / n:F1} true), true matches dropped by the ratio test {(double)ratioTrue / n:F1} ({(double)ratioTwin / n:F1} against a twin of the spot)");
    }
}

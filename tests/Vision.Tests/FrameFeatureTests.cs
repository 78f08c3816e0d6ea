using OpenCvSharp;
using Pellam.Vision.Recognition;

namespace Pellam.Vision.Tests;

/// <summary>How a camera frame's features are shared out between a busy scene and a soft print beside it.</summary>
public sealed class FrameFeatureTests
{
    [Fact]
    public void ABusySceneDoesNotTakeMostOfTheFramesCornersFromASoftPrintBesideIt()
    {
        using var frame = BusySceneBesideSoftPrint();
        var spread = RecognitionOptions.Default with { QueryPoorCellFastThreshold = 0 };
        Assert.True(spread.QueryOversampling > 1);
        using var strongest = FeatureExtractor.ExtractQuery(frame, spread with { QueryOversampling = 1 });
        using var shared = FeatureExtractor.ExtractQuery(frame, spread);

        Assert.Equal(spread.QueryFeatures, shared.Count);
        Assert.Equal(shared.Count, shared.Voting);
        Assert.True(OnPrint(shared) >= OnPrint(strongest) + 100, $"soft side: {OnPrint(strongest)} corners of the strongest, {OnPrint(shared)} spread");
    }

    [Fact]
    public void ExtraCornersGiveASoftPrintBesideABusySceneCornersOfItsOwnAndKeepTheStrongest()
    {
        using var frame = BusySceneBesideSoftPrint();
        var plain = RecognitionOptions.Default with { QueryOversampling = 1, QueryPoorCellFastThreshold = 0 };
        var spread = plain with { QuerySpreadExtra = 250 };
        using var strongest = FeatureExtractor.ExtractQuery(frame, plain);
        using var shared = FeatureExtractor.ExtractQuery(frame, spread);

        Assert.Equal(plain.QueryFeatures, strongest.Count);
        Assert.InRange(shared.Count, plain.QueryFeatures + 1, plain.QueryFeatures + spread.QuerySpreadExtra);
        Assert.True(OnPrint(shared) >= OnPrint(strongest) + (spread.QuerySpreadExtra / 4), $"soft side: {OnPrint(strongest)} corners of the strongest, {OnPrint(shared)} with the extras");

        // Only the strongest vote; the extras join the check.
        Assert.Equal(strongest.Count, strongest.Voting);
        Assert.InRange(shared.Voting, plain.QueryFeatures - 50, plain.QueryFeatures);

        // The extras come on top: the corners the frame had without them are nearly all still
        // there (ORB's own cut, made in a larger pool, differs a little).
        var kept = shared.Points.Select(p => (p.X, p.Y)).ToHashSet();
        int missing = strongest.Points.Count(p => !kept.Contains((p.X, p.Y)));
        Assert.True(missing < strongest.Count / 5, $"{missing} of the strongest corners dropped");
    }

    [Fact]
    public void AFaintPrintBesideABusySceneIsLookedAtAgainMoreFinelyForTheCheck()
    {
        using var frame = BusySceneBesideSoftPrint(contrast: 4);
        var o = RecognitionOptions.Default with { QueryPoorCellFastThreshold = 4 };
        Assert.True(o.FastThreshold >= 7);
        using var own = FeatureExtractor.ExtractQuery(frame, o with { QueryPoorCellFastThreshold = 0 });
        using var finer = FeatureExtractor.ExtractQuery(frame, o);

        // The faint side has next to no corners at the frame's own threshold.
        Assert.True(OnPrint(own) < 48, $"{OnPrint(own)} corners on the faint side at the frame's own threshold");

        // Looked at again, it gets corners of its own, a few per cell, on top of the frame's own,
        // and only for the check: the vote is that of the frame's own corners.
        int added = finer.Count - own.Count;
        Assert.InRange(added, 48, 24 * o.QueryPoorCellCorners);
        Assert.Equal(own.Count, finer.Voting);
        Assert.True(finer.Points.Skip(finer.Voting).Count(p => p.X >= 320) >= added * 4 / 5, "the finer corners lie on the faint side");
        Assert.Equal(own.Points, finer.Points.Take(finer.Voting));
    }

    private static int OnPrint(QueryFeatures q) => q.Points.Count(p => p.X >= 320);

    /// <summary>Left: hard-edged clutter; right: a faint texture, as a soft photo print over a busy desk.</summary>
    private static Mat BusySceneBesideSoftPrint(int contrast = 12)
    {
        var frame = new Mat(480, 640, MatType.CV_8UC1, Scalar.All(128));
        var rng = new Random(5);
        for (int i = 0; i < 900; i++)
        {
            var at = new Point(rng.Next(0, 300), rng.Next(0, 480));
            Cv2.Rectangle(frame, new Rect(at.X, at.Y, 4 + rng.Next(12), 4 + rng.Next(12)), Scalar.All(rng.Next(2) * 255), -1);
        }

        for (int i = 0; i < 1500; i++)
        {
            var at = new Point(rng.Next(340, 630), rng.Next(0, 470));
            Cv2.Circle(frame, at, 3 + rng.Next(6), Scalar.All(128 - contrast + rng.Next(2 * contrast)), -1, LineTypes.AntiAlias);
        }

        return frame;
    }
}

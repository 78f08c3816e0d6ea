using Pellam.Vision.Recognition;
using Pellam.Vision.Synthetic;

namespace Pellam.Vision.Tests;

/// <summary>How the full check treats a description that holds one spot of the print more than once.</summary>
public sealed class CheckTests
{
    [Fact]
    public void AStoredTwinOfTheSameSpotAFewPixelsAwayDoesNotCostTheRatioTestItsMatches()
    {
        // The trigger at its working size; every feature stored once more 6 px away with a few
        // bits changed, as a small degraded rendering describes the same corner.
        var trigger = PatternGenerator.Trigger(11);
        var plain = TargetIndex.ExtractFeatures(trigger);
        var twinned = Twinned(plain, 6);
        var view = new SyntheticCamera().Render(trigger, new SyntheticPose(35, 40, 10, 0.5), new Perturbation(BlurSigma: 1.0, NoiseSigma: 5), seed: 5);
        using var query = FeatureExtractor.ExtractQuery(view.Frame, RecognitionOptions.Default);

        var wide = RecognitionOptions.Default with { RatioTwinRadius = 10 };
        int alone = Matches(query, plain, wide);
        int withTwins = Matches(query, twinned, wide);
        int nearOnly = Matches(query, twinned, RecognitionOptions.Default with { RatioTwinRadius = 4 });
        Assert.True(alone >= 40, $"{alone} matches without twins");
        Assert.True(withTwins >= alone * 0.8, $"{withTwins} matches with twins, {alone} without");

        // Compared with the twin as if it were another spot (the default, 4 px), most right matches look ambiguous.
        Assert.True(nearOnly < alone / 2, $"{nearOnly} matches when only twins within 4 px count as the same spot, {alone} without twins");

        using var index = new TargetIndex(wide);
        Assert.True(index.AddOrReplace("twinned", twinned).Success);
        Assert.Equal("twinned", index.Recognize(view.Frame)?.TargetId);
    }

    [Fact]
    public void ALookAlikeWithManyMatchesAndAFewChanceInliersAmongThemIsRefused()
    {
        // A desk of generated shapes and lettering, no trigger in it, and a generated trigger of
        // the same style: hundreds of matches pass the ratio test, some twenty agree by chance.
        var trigger = PatternGenerator.Trigger(673);
        var scene = PatternGenerator.Scene(50_292);
        // On geometry alone (no appearance check), the wider twin radius lets such a look-alike
        // through; the share of confirmed inliers stops it.
        var strict = RecognitionOptions.Default with { RatioTwinRadius = 10, MinConfirmedShare = 0.06, MinAppearanceShare = 0 };
        using var index = new TargetIndex(strict);
        Assert.True(index.AddOrReplace("look-alike", trigger).Success);
        using var lenient = new TargetIndex(strict with { MinConfirmedShare = 0 });
        Assert.True(lenient.AddOrReplace("look-alike", trigger).Success);

        var taken = lenient.Recognize(scene);
        Assert.NotNull(taken);
        Assert.True(taken.Inliers < strict.MinConfirmedShare * taken.Matches, $"{taken.Inliers} inliers of {taken.Matches} matches");
        Assert.Null(index.Recognize(scene));
    }

    private static int Matches(QueryFeatures query, TargetFeatures target, RecognitionOptions o)
    {
        var trace = new VerifyTrace();
        GeometricVerifier.Verify(query, target, o, o.MinInliers, trace: trace);
        return trace.Matches.Count;
    }

    private static TargetFeatures Twinned(TargetFeatures f, float apart)
    {
        var rng = new Random(3);
        var descriptors = new byte[f.Descriptors.Length * 2];
        var points = new float[f.Points.Length * 2];
        f.Descriptors.CopyTo(descriptors, 0);
        f.Points.CopyTo(points, 0);
        for (int i = 0; i < f.Count; i++)
        {
            int at = f.Count + i;
            f.Descriptors.AsSpan(i * FeatureExtractor.DescriptorBytes, FeatureExtractor.DescriptorBytes).CopyTo(descriptors.AsSpan(at * FeatureExtractor.DescriptorBytes));
            for (int b = 0; b < 3; b++)
            {
                int bit = rng.Next(8 * FeatureExtractor.DescriptorBytes);
                descriptors[(at * FeatureExtractor.DescriptorBytes) + (bit / 8)] ^= (byte)(1 << (bit % 8));
            }

            double angle = rng.NextDouble() * 2 * Math.PI;
            points[2 * at] = f.Points[2 * i] + (float)(apart * Math.Cos(angle));
            points[(2 * at) + 1] = f.Points[(2 * i) + 1] + (float)(apart * Math.Sin(angle));
        }

        return new TargetFeatures(f.ImageWidth, f.ImageHeight, descriptors, points);
    }
}

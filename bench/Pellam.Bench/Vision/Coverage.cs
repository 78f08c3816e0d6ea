using Pellam.Vision.Imaging;
using Pellam.Vision.Recognition;

namespace Pellam.Bench.Vision;

/// <summary>How much of a print the check's inliers span, for telling a look-alike's few shared parts from the print itself.</summary>
internal static class Coverage
{
    /// <summary>The confirmed inliers' hull as a share of the print (the check against this trigger as the search makes it), or NaN when it refuses.</summary>
    public static double Of(ImageFrame frame, TargetFeatures target, RecognitionOptions options, TargetIndex? index = null, string? id = null)
    {
        var open = options with { MinConfirmedCoverage = 0 };
        using var q = FeatureExtractor.ExtractQuery(frame, open);

        // As the search checks it: guided by the vote's own correspondences when it has some.
        var guide = index?.Shortlist(q).FirstOrDefault(c => c.Id == id)?.Guide;
        var v = (guide is null ? null : GeometricVerifier.Verify(q, target, open, options.MinInliers, guide))
            ?? GeometricVerifier.Verify(q, target, open, options.MinInliers);
        return v?.ConfirmedCoverage ?? double.NaN;
    }

    public static string Summary(IEnumerable<double> shares)
    {
        var p = new Percentiles(shares.Where(s => !double.IsNaN(s)).Select(s => 100 * s));
        return p.Count == 0 ? "none" : FormattableString.Invariant($"lowest {p[0]:F1} %, 1st percentile {p[1]:F1} %, 5th {p[5]:F1} %, median {p[50]:F1} % (n {p.Count})");
    }
}

using OpenCvSharp;

namespace Pellam.Vision.Recognition;

/// <summary>
/// What the geometric check did with one frame and one trigger, for working out which of its
/// steps turns a print away (the vision bench's account of its misses).
/// </summary>
internal sealed class VerifyTrace
{
    /// <summary>The step that refused the trigger; empty when it was accepted.</summary>
    public string Stage { get; set; } = "";

    /// <summary>Matches that passed the ratio test (trigger point, analysed-frame point), best first.</summary>
    public List<(Point2f Src, Point2f Dst)> Matches { get; } = [];

    /// <summary>Frame features the ratio test dropped: the frame feature, its best and second trigger features, and their distances.</summary>
    public List<(int Query, int Best, int Second, int BestDistance, int SecondDistance)> RatioDropped { get; } = [];

    /// <summary>Distinct inliers of the first homography.</summary>
    public int Inliers { get; set; }

    /// <summary>Distinct inliers after guided matching.</summary>
    public int Confirmed { get; set; }
}

internal static class VerifyTraceExtensions
{
    /// <summary>Notes the refusing step (when traced) and gives the check's refusal.</summary>
    public static GeometricVerifier.Verified? Stop(this VerifyTrace? trace, string stage)
    {
        if (trace is not null)
        {
            trace.Stage = stage;
        }

        return null;
    }
}

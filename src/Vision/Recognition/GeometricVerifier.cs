using System.Numerics;
using OpenCvSharp;
using Pellam.Vision.Geometry;

namespace Pellam.Vision.Recognition;

/// <summary>
/// The check that turns "these descriptors look alike" into "this trigger is in the frame":
/// ratio-tested matches, a RANSAC homography, enough distinct inliers, and an outline that a
/// real print could have (convex, not mirrored, not vanishingly small).
/// </summary>
internal static class GeometricVerifier
{
    public sealed record Verified(Homography Homography, int Inliers, int Matches);

    /// <summary>Returns the trigger-to-original-frame homography, or null when the check fails.</summary>
    public static Verified? Verify(QueryFeatures query, TargetFeatures target, RecognitionOptions o, int minInliers)
    {
        if (query.Count < 4 || target.Count < 4)
        {
            return null;
        }

        using var train = FeatureExtractor.ToMat(target.Descriptors);
        using var matcher = new BFMatcher(NormTypes.Hamming);
        var knn = matcher.KnnMatch(query.Descriptors, train, 3);

        var candidates = new List<(float Distance, Point2f Src, Point2f Dst)>(knn.Length);
        var tp = target.Points;
        foreach (var m in knn)
        {
            if (m.Length == 0 || m[0].Distance > o.MaxMatchDistance)
            {
                continue;
            }

            // The synthesised views describe the same print spot more than once; compare with the
            // best match that lies elsewhere on the print, not with a twin of the best one.
            var best = m[0];
            float bx = tp[2 * best.TrainIdx], by = tp[(2 * best.TrainIdx) + 1];
            float second = float.MaxValue;
            for (int k = 1; k < m.Length; k++)
            {
                float dx = tp[2 * m[k].TrainIdx] - bx, dy = tp[(2 * m[k].TrainIdx) + 1] - by;
                if ((dx * dx) + (dy * dy) > 16)
                {
                    second = m[k].Distance;
                    break;
                }
            }

            if (second != float.MaxValue && best.Distance > o.RatioTest * second)
            {
                continue;
            }

            candidates.Add((best.Distance, new Point2f(bx, by), query.Points[best.QueryIdx]));
        }

        // Best matches first, so that the answer does not depend on the matcher's order.
        candidates.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        var src = candidates.Select(c => c.Src).ToList();
        var dst = candidates.Select(c => c.Dst).ToList();

        if (src.Count < minInliers)
        {
            return null;
        }

        var found = RobustHomography.Estimate(src, dst, o.RansacThreshold, 1500, out var inlierMask);
        if (found is not Homography hWork)
        {
            return null;
        }

        var inTarget = new List<Point2f>();
        var seenQuery = new HashSet<(int, int)>();
        var seenTarget = new HashSet<(int, int)>();
        for (int i = 0; i < src.Count; i++)
        {
            if (!inlierMask[i])
            {
                continue;
            }

            // Several pyramid levels can put keypoints on one spot; count spots, not keypoints.
            var qKey = ((int)(dst[i].X / 2), (int)(dst[i].Y / 2));
            var tKey = ((int)(src[i].X / 3), (int)(src[i].Y / 3));
            if (seenQuery.Add(qKey) && seenTarget.Add(tKey))
            {
                inTarget.Add(src[i]);
            }
        }

        if (inTarget.Count < minInliers)
        {
            return null;
        }

        if (!Plausible(hWork, target, query.Width, query.Height, inTarget))
        {
            return null;
        }

        // Back to the caller's frame pixels.
        var toFrame = Homography.Scale(1 / query.Scale, 1 / query.Scale).After(hWork);
        return new Verified(toFrame, inTarget.Count, src.Count);
    }

    internal static bool Plausible(Homography h, TargetFeatures target, int frameW, int frameH, List<Point2f> inliers)
    {
        // Every corner must project in front of the camera (positive w).
        foreach (var (x, y) in new[] { (0.0, 0.0), ((double)target.ImageWidth, 0.0), (target.ImageWidth, (double)target.ImageHeight), (0.0, (double)target.ImageHeight) })
        {
            if ((h.M31 * x) + (h.M32 * y) + h.M33 <= 0)
            {
                return false;
            }
        }

        var q = h.MapCorners(target.ImageWidth, target.ImageHeight);

        // Convex and turning the same way as the print (a mirror image is not the print).
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            var c = q[(i + 2) % 4];
            double cross = ((double)(b.X - a.X) * (c.Y - b.Y)) - ((double)(b.Y - a.Y) * (c.X - b.X));
            if (cross <= 0)
            {
                return false;
            }
        }

        double area = Synthetic.SyntheticCamera.QuadArea(q);
        double frameArea = (double)frameW * frameH;
        if (area < frameArea * 0.002 || area > frameArea * 30)
        {
            return false;
        }

        // Opposite sides of a print seen by a phone are never wildly different in length.
        for (int i = 0; i < 2; i++)
        {
            double s1 = Vector2.Distance(q[i], q[i + 1]);
            double s2 = Vector2.Distance(q[(i + 2) % 4], q[(i + 3) % 4]);
            double ratio = Math.Max(s1, s2) / Math.Max(1e-6, Math.Min(s1, s2));
            if (ratio > 6)
            {
                return false;
            }
        }

        // The inliers must cover a real part of the print, not one small patch.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in inliers)
        {
            minX = Math.Min(minX, p.X);
            maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y);
            maxY = Math.Max(maxY, p.Y);
        }

        return (maxX - minX) >= target.ImageWidth * 0.1 && (maxY - minY) >= target.ImageHeight * 0.1;
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
    /// <param name="Coverage">Area of the inliers' convex hull, as a share of the print's area.</param>
    public sealed record Verified(Homography Homography, int Inliers, int Matches, double Coverage);

    /// <summary>
    /// Distinct inliers of a homography fitted to the vote's own correspondences: cheap, and zero
    /// or a handful for a trigger that merely shares some descriptors with the frame.
    /// </summary>
    public static int Precheck(QueryFeatures query, TargetFeatures target, List<VoteHit> hits, RecognitionOptions o, out Homography? guide)
    {
        guide = null;
        if (hits.Count < o.PrecheckInliers || hits.Count < 4)
        {
            return 0;
        }

        // Closest twins first: the sampler meets the right correspondences sooner.
        hits.Sort((a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Query.CompareTo(b.Query));
        var src = new List<Point2f>(hits.Count);
        var dst = new List<Point2f>(hits.Count);
        var tp = target.Points;
        foreach (var h in hits)
        {
            src.Add(new Point2f(tp[2 * h.Item], tp[(2 * h.Item) + 1]));
            dst.Add(query.Points[h.Query]);
        }

        // A few correspondences have few distinct samples of four; drawing more repeats them.
        long n = hits.Count;
        int rounds = (int)Math.Min(o.PrecheckIterations, 2 * (n * (n - 1) * (n - 2) * (n - 3) / 24));
        guide = RobustHomography.Estimate(src, dst, o.RansacThreshold, rounds, out var mask, refine: false,
            accept: h => PlausibleOutline(h, target, query.Width, query.Height), progressive: true);
        if (guide is null)
        {
            return 0;
        }

        return DistinctInliers(src, dst, mask).Count;
    }

    /// <summary>
    /// Returns the trigger-to-original-frame homography, or null when the check fails. With a
    /// <paramref name="guide"/> (trigger to analysed frame, from the cheap check) only frame
    /// features in and around where the guide puts the trigger take part: fewer to match, and
    /// fewer strays for RANSAC to wade through.
    /// </summary>
    public static Verified? Verify(QueryFeatures query, TargetFeatures target, RecognitionOptions o, int minInliers, Homography? guide = null)
    {
        if (query.Count < 4 || target.Count < 4)
        {
            return null;
        }

        var region = guide is Homography g ? GuideRegion(g, target) : null;
        var candidates = new List<(int Distance, Point2f Src, Point2f Dst)>(query.Count);
        var tp = target.Points;
        var train = MemoryMarshal.Cast<byte, ulong>(target.Descriptors);
        var packed = query.Packed;
        int m = target.Count;
        for (int q = 0; q < query.Count; q++)
        {
            var qp = query.Points[q];
            if (region is not null && !Inside(region, qp))
            {
                continue;
            }

            // The three closest trigger descriptors.
            ulong d0 = packed[4 * q], d1 = packed[(4 * q) + 1], d2 = packed[(4 * q) + 2], d3 = packed[(4 * q) + 3];
            int b0 = int.MaxValue, b1 = int.MaxValue, b2 = int.MaxValue;
            int i0 = -1, i1 = -1, i2 = -1;
            ref ulong t0 = ref MemoryMarshal.GetReference(train);
            for (int j = 0; j < m; j++)
            {
                // Half a descriptor already farther than the third best settles most comparisons.
                ref ulong e = ref Unsafe.Add(ref t0, 4 * j);
                int dist = BitOperations.PopCount(e ^ d0) + BitOperations.PopCount(Unsafe.Add(ref e, 1) ^ d1);
                if (dist >= b2)
                {
                    continue;
                }

                dist += BitOperations.PopCount(Unsafe.Add(ref e, 2) ^ d2) + BitOperations.PopCount(Unsafe.Add(ref e, 3) ^ d3);
                if (dist >= b2)
                {
                    continue;
                }

                if (dist < b0)
                {
                    (b2, i2, b1, i1, b0, i0) = (b1, i1, b0, i0, dist, j);
                }
                else if (dist < b1)
                {
                    (b2, i2, b1, i1) = (b1, i1, dist, j);
                }
                else
                {
                    (b2, i2) = (dist, j);
                }
            }

            if (i0 < 0 || b0 > o.MaxMatchDistance)
            {
                continue;
            }

            // The synthesised views describe the same print spot more than once; compare with the
            // best match that lies elsewhere on the print, not with a twin of the best one.
            float bx = tp[2 * i0], by = tp[(2 * i0) + 1];
            int second = int.MaxValue;
            foreach (var (d, i) in new[] { (b1, i1), (b2, i2) })
            {
                if (i < 0)
                {
                    break;
                }

                float dx = tp[2 * i] - bx, dy = tp[(2 * i) + 1] - by;
                if ((dx * dx) + (dy * dy) > 16)
                {
                    second = d;
                    break;
                }
            }

            if (second != int.MaxValue && b0 > o.RatioTest * second)
            {
                continue;
            }

            candidates.Add((b0, new Point2f(bx, by), qp));
        }

        // Best matches first, so that the answer does not depend on the matcher's order.
        candidates.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        var src = candidates.Select(c => c.Src).ToList();
        var dst = candidates.Select(c => c.Dst).ToList();

        if (src.Count < minInliers)
        {
            return null;
        }

        var found = RobustHomography.Estimate(src, dst, o.RansacThreshold, 1500, out var inlierMask,
            accept: h => PlausibleOutline(h, target, query.Width, query.Height), progressive: true);
        if (found is not Homography hWork)
        {
            return null;
        }

        var inTarget = DistinctInliers(src, dst, inlierMask);

        if (inTarget.Count < minInliers)
        {
            return null;
        }

        if (!Plausible(hWork, target, query.Width, query.Height, inTarget))
        {
            return null;
        }

        // Prints can share a logo or a line of lettering; agreeing on that alone is not the print.
        double coverage = HullShare(inTarget, target);
        if (coverage < o.MinInlierCoverage)
        {
            return null;
        }

        // Back to the caller's frame pixels.
        var toFrame = Homography.Scale(1 / query.Scale, 1 / query.Scale).After(hWork);
        return new Verified(toFrame, inTarget.Count, src.Count, coverage);
    }

    /// <summary>
    /// Where the guide puts the trigger, grown by a third and a margin: the guide rests on few
    /// correspondences, so it may be off by a good deal near the far side of a tilted print.
    /// Null when the guide's outline is no plausible outline at all.
    /// </summary>
    private static Vector2[]? GuideRegion(Homography guide, TargetFeatures target)
    {
        foreach (var (x, y) in new[] { (0.0, 0.0), ((double)target.ImageWidth, 0.0), (target.ImageWidth, (double)target.ImageHeight), (0.0, (double)target.ImageHeight) })
        {
            if ((guide.M31 * x) + (guide.M32 * y) + guide.M33 <= 0)
            {
                return null;
            }
        }

        var q = guide.MapCorners(target.ImageWidth, target.ImageHeight);
        if (!ConvexAndUpright(q))
        {
            return null;
        }

        var centre = (q[0] + q[1] + q[2] + q[3]) / 4;
        for (int i = 0; i < 4; i++)
        {
            var d = q[i] - centre;
            float len = d.Length();
            q[i] = centre + (d * (1.33f + (16f / Math.Max(1f, len))));
        }

        return q;
    }

    private static bool Inside(Vector2[] quad, Point2f p)
    {
        for (int i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            if (((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X)) < 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Convex and turning the same way as the print (a mirror image is not the print).</summary>
    private static bool ConvexAndUpright(Vector2[] q)
    {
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

        return true;
    }

    /// <summary>Area of the points' convex hull over the print's area.</summary>
    internal static double HullShare(List<Point2f> points, TargetFeatures target)
    {
        if (points.Count < 3)
        {
            return 0;
        }

        var hull = Cv2.ConvexHull(points);
        double area = Math.Abs(Cv2.ContourArea(hull));
        return area / ((double)target.ImageWidth * target.ImageHeight);
    }

    /// <summary>Whether a real print seen by a phone could have this outline in the frame.</summary>
    internal static bool PlausibleOutline(Homography h, TargetFeatures target, int frameW, int frameH)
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
        if (!ConvexAndUpright(q))
        {
            return false;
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

        return true;
    }

    /// <summary>The inliers' trigger points, one per spot.</summary>
    private static List<Point2f> DistinctInliers(List<Point2f> src, List<Point2f> dst, bool[] inlierMask)
    {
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

        return inTarget;
    }

    internal static bool Plausible(Homography h, TargetFeatures target, int frameW, int frameH, List<Point2f> inliers)
    {
        if (!PlausibleOutline(h, target, frameW, frameH))
        {
            return false;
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

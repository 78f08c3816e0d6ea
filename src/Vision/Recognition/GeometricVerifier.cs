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
    private static readonly float[] GuidedRadii = [24, 12, 6];

    /// <param name="Coverage">Area of the first inliers' convex hull, as a share of the print's area.</param>
    /// <param name="ConfirmedCoverage">The same for the inliers after guided matching.</param>
    /// <param name="Work">The homography to the analysed frame's pixels.</param>
    public sealed record Verified(Homography Homography, int Inliers, int Matches, double Coverage, double ConfirmedCoverage, Homography Work)
    {
        /// <summary>How the frame looked through the homography, where that was compared.</summary>
        public AppearanceCheck.Score? Appearance { get; init; }
    }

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
    /// fewer strays for RANSAC to wade through. <paramref name="nearest"/> keeps the k-NN of
    /// one frame and trigger for a later check of the same pair.
    /// Where the frame and the print's thumbnail are at hand, a looser check is tried first and
    /// its result counts when the frame, seen through it, looks like the print
    /// (<see cref="AppearanceCheck"/>): many prints the strict check misses pass it, and the
    /// look-alikes that pass it by chance look nothing like the print. Otherwise (or when the
    /// print has too little texture in view to tell) the strict check decides alone; a
    /// <paramref name="trace"/> follows the strict check.
    /// </summary>
    public static Verified? Verify(QueryFeatures query, TargetFeatures target, RecognitionOptions o, int minInliers, Homography? guide = null, VerifyTrace? trace = null, HammingNearest.Memo? nearest = null)
    {
        // Both checks look as far for the second-best match as the stricter ratio test needs, so
        // that the nearest matches kept for the pair serve either.
        int farthest = HammingNearest.RatioBound(o.RatioTest <= o.BackedRatioTest ? o : o with { RatioTest = o.BackedRatioTest });
        if (trace is null && o.MinAppearanceShare > 0 && query.Look is { } look && target.Thumbnail is { } thumbnail)
        {
            var loose = o with
            {
                RatioTwinRadius = Math.Max(o.RatioTwinRadius, o.BackedRatioTwinRadius),
                RatioTest = Math.Max(o.RatioTest, o.BackedRatioTest),
                MinConfirmedInliers = Math.Min(o.MinConfirmedInliers, o.BackedMinConfirmedInliers),
                MinInlierCoverage = Math.Min(o.MinInlierCoverage, o.BackedMinCoverage),
                MinConfirmedCoverage = Math.Min(o.MinConfirmedCoverage, o.BackedMinCoverage),
            };
            var v = Check(query, target, loose, Math.Min(minInliers, o.BackedMinInliers), guide, null, nearest, farthest);
            if (v is not null)
            {
                var toLook = Homography.Scale((double)look.Width / query.Width, (double)look.Height / query.Height).After(v.Work);
                var seen = AppearanceCheck.Compare(look, toLook, target.ImageWidth, target.ImageHeight, thumbnail, o.AppearanceCorrelation, o.AppearanceMinCrossDetail);
                if (seen.Textured >= o.MinAppearanceCells && seen.Share >= o.MinAppearanceShare && seen.InView >= o.MinAppearanceInView * AppearanceCheck.GridCells)
                {
                    return v with { Appearance = seen };
                }
            }
            else
            {
                // What the looser check refuses, the strict one refuses as well, all but always;
                // checking again would double the cost of every frame without the trigger.
                return null;
            }
        }

        return Check(query, target, o, minInliers, guide, trace, nearest, farthest);
    }

    private static Verified? Check(QueryFeatures query, TargetFeatures target, RecognitionOptions o, int minInliers, Homography? guide, VerifyTrace? trace, HammingNearest.Memo? nearest, int farthest)
    {
        if (query.Count < 4 || target.Count < 4)
        {
            return trace.Stop("features");
        }

        var region = guide is Homography g ? GuideRegion(g, target) : null;
        var candidates = new List<(int Distance, Point2f Src, Point2f Dst)>(query.Count);
        var tp = target.Points;
        var train = MemoryMarshal.Cast<byte, ulong>(target.Descriptors);
        var packed = query.Packed;
        int m = target.Count;
        double twin = o.RatioTwinRadius * Math.Max(target.ImageWidth, target.ImageHeight) / o.TargetWorkingSize;
        float twin2 = (float)(twin * twin);
        for (int q = 0; q < query.Count; q++)
        {
            var qp = query.Points[q];
            if (region is not null && !Quad.Contains(region, new Vector2(qp.X, qp.Y)))
            {
                continue;
            }

            // The three closest trigger descriptors; one farther than any the ratio test could need is none.
            var (b0, b1, b2, i0, i1, i2) = nearest?.Find(q, packed, train, m, farthest) ?? HammingNearest.Find(packed.AsSpan(4 * q, 4), train, m, farthest);

            if (i0 < 0 || b0 > o.MaxMatchDistance)
            {
                continue;
            }

            // The synthesised views describe the same print spot more than once; compare with the
            // best match that lies elsewhere on the print, not with a twin of the best one.
            float bx = tp[2 * i0], by = tp[(2 * i0) + 1];
            int second = int.MaxValue, secondAt = -1;
            foreach (var (d, i) in new[] { (b1, i1), (b2, i2) })
            {
                if (i < 0)
                {
                    break;
                }

                float dx = tp[2 * i] - bx, dy = tp[(2 * i) + 1] - by;
                if ((dx * dx) + (dy * dy) > twin2)
                {
                    second = d;
                    secondAt = i;
                    break;
                }
            }

            if (second != int.MaxValue && b0 > o.RatioTest * second)
            {
                trace?.RatioDropped.Add((q, i0, secondAt, b0, second));
                continue;
            }

            candidates.Add((b0, new Point2f(bx, by), qp));
        }

        // Best matches first, so that the answer does not depend on the matcher's order.
        candidates.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        var src = candidates.Select(c => c.Src).ToList();
        var dst = candidates.Select(c => c.Dst).ToList();

        trace?.Matches.AddRange(candidates.Select(c => (c.Src, c.Dst)));
        if (src.Count < minInliers)
        {
            return trace.Stop("matches");
        }

        var found = RobustHomography.Estimate(src, dst, o.RansacThreshold, o.VerifyIterations, out var inlierMask,
            accept: h => PlausibleOutline(h, target, query.Width, query.Height), progressive: true);
        if (found is not Homography hWork)
        {
            return trace.Stop("homography");
        }

        var inTarget = DistinctInliers(src, dst, inlierMask);
        if (trace is not null)
        {
            trace.Inliers = inTarget.Count;
        }

        if (inTarget.Count < minInliers)
        {
            return trace.Stop("inliers");
        }

        if (!Plausible(hWork, target, query.Width, query.Height, inTarget))
        {
            return trace.Stop("outline");
        }

        // Prints can share a logo or a line of lettering; agreeing on that alone is not the print.
        double coverage = HullShare(inTarget, target);
        if (coverage < o.MinInlierCoverage)
        {
            return trace.Stop("coverage");
        }

        // The trigger is accepted; now make its outline exact. Where the homography puts each
        // trigger feature, the frame feature right there is its match if it looks alike at all:
        // many right matches that the ratio test, blind to position, had to drop.
        // The radius shrinks as the outline firms up: far from the first inliers, a steep view's
        // first homography can be off by tens of pixels.
        foreach (float radius in GuidedRadii)
        {
            if (GuidedMatches(query, target, hWork, o, radius) is not var (gs, gd) || gs.Count < minInliers)
            {
                break;
            }

            var again = RobustHomography.Estimate(gs, gd, o.RansacThreshold, 500, out var againMask,
                accept: h => PlausibleOutline(h, target, query.Width, query.Height), progressive: true);
            if (again is not Homography hAgain)
            {
                break;
            }

            var more = DistinctInliers(gs, gd, againMask);
            if (more.Count < inTarget.Count || !Plausible(hAgain, target, query.Width, query.Height, more))
            {
                break;
            }

            hWork = hAgain;
            inTarget = more;
        }

        if (trace is not null)
        {
            trace.Confirmed = inTarget.Count;
        }

        if (inTarget.Count < Math.Max(minInliers, o.MinConfirmedInliers))
        {
            return trace.Stop("confirmation");
        }

        // Chance agreements grow with the number of matches the ratio test let through.
        if (inTarget.Count < o.MinConfirmedShare * src.Count)
        {
            return trace.Stop("confirmed share");
        }

        // Guided matching finds the print wherever it is in view and has texture; a line of
        // lettering shared with another print stays a thin strip of it.
        double confirmedCoverage = HullShare(inTarget, target);
        if (confirmedCoverage < o.MinConfirmedCoverage)
        {
            return trace.Stop("confirmed coverage");
        }

        // Back to the caller's frame pixels.
        var toFrame = Homography.Scale(1 / query.Scale, 1 / query.Scale).After(hWork);
        return new Verified(toFrame, inTarget.Count, src.Count, coverage, confirmedCoverage, hWork);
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

    /// <summary>
    /// For each trigger feature, the closest-looking frame feature within <paramref name="radius"/>
    /// analysed-frame pixels of where <paramref name="h"/> maps it (at most 80 bits apart), each
    /// frame feature used once; best first.
    /// </summary>
    private static (List<Point2f> Src, List<Point2f> Dst)? GuidedMatches(QueryFeatures query, TargetFeatures target, Homography h, RecognitionOptions o, float radius)
    {
        // Frame features filed in cells of the radius's size.
        int gw = (int)(query.Width / radius) + 2, gh = (int)(query.Height / radius) + 2;
        var head = new int[gw * gh];
        Array.Fill(head, -1);
        var next = new int[query.Count];
        for (int q = 0; q < query.Count; q++)
        {
            var p = query.Points[q];
            int cell = (Math.Clamp((int)(p.Y / radius), 0, gh - 1) * gw) + Math.Clamp((int)(p.X / radius), 0, gw - 1);
            next[q] = head[cell];
            head[cell] = q;
        }

        var train = MemoryMarshal.Cast<byte, ulong>(target.Descriptors);
        var packed = query.Packed;
        var tp = target.Points;
        var bestOfQuery = new int[query.Count];
        var pairOfQuery = new int[query.Count];
        Array.Fill(bestOfQuery, int.MaxValue);
        float r2 = radius * radius;
        for (int j = 0; j < target.Count; j++)
        {
            double x = tp[2 * j], y = tp[(2 * j) + 1];
            double w = (h.M31 * x) + (h.M32 * y) + h.M33;
            if (w <= 1e-9)
            {
                continue;
            }

            float u = (float)(((h.M11 * x) + (h.M12 * y) + h.M13) / w);
            float v = (float)(((h.M21 * x) + (h.M22 * y) + h.M23) / w);
            if (u < 0 || v < 0 || u >= query.Width || v >= query.Height)
            {
                continue;
            }

            int cx = (int)(u / radius), cy = (int)(v / radius);
            int bestD = o.MaxMatchDistance + 1, bestQ = -1;
            for (int yy = Math.Max(0, cy - 1); yy <= Math.Min(gh - 1, cy + 1); yy++)
            {
                for (int xx = Math.Max(0, cx - 1); xx <= Math.Min(gw - 1, cx + 1); xx++)
                {
                    for (int q = head[(yy * gw) + xx]; q >= 0; q = next[q])
                    {
                        var p = query.Points[q];
                        if (((p.X - u) * (p.X - u)) + ((p.Y - v) * (p.Y - v)) > r2)
                        {
                            continue;
                        }

                        int d = BitOperations.PopCount(train[4 * j] ^ packed[4 * q]) + BitOperations.PopCount(train[(4 * j) + 1] ^ packed[(4 * q) + 1])
                            + BitOperations.PopCount(train[(4 * j) + 2] ^ packed[(4 * q) + 2]) + BitOperations.PopCount(train[(4 * j) + 3] ^ packed[(4 * q) + 3]);
                        if (d < bestD)
                        {
                            bestD = d;
                            bestQ = q;
                        }
                    }
                }
            }

            if (bestQ >= 0 && bestD < bestOfQuery[bestQ])
            {
                bestOfQuery[bestQ] = bestD;
                pairOfQuery[bestQ] = j;
            }
        }

        var pairs = new List<(int D, int Q, int J)>();
        for (int q = 0; q < query.Count; q++)
        {
            if (bestOfQuery[q] != int.MaxValue)
            {
                pairs.Add((bestOfQuery[q], q, pairOfQuery[q]));
            }
        }

        pairs.Sort();
        var src = pairs.Select(m => new Point2f(tp[2 * m.J], tp[(2 * m.J) + 1])).ToList();
        var dst = pairs.Select(m => query.Points[m.Q]).ToList();
        return (src, dst);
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

using OpenCvSharp;

namespace Pellam.Vision.Geometry;

/// <summary>
/// RANSAC homography estimation with its own seeded sampler. OpenCV's faster estimators draw
/// from a per-thread random state, so their answer could depend on which thread ran before;
/// ours gives the same answer for the same points every time. The winning model is refined by
/// least squares on its inliers.
/// </summary>
internal static class RobustHomography
{
    /// <param name="accept">When given, hypotheses it refuses are not counted: a model no real view could produce must not win on a chance consensus.</param>
    /// <param name="progressive">
    /// The correspondences come best first: samples are drawn from the best few at first and from
    /// all of them by half the rounds, so that a small set of right ones among many wrong ones is
    /// still found (progressive sampling).
    /// </param>
    public static Homography? Estimate(IReadOnlyList<Point2f> srcList, IReadOnlyList<Point2f> dstList, double threshold, int maxIterations, out bool[] inliers, bool refine = true, Func<Homography, bool>? accept = null, bool progressive = false)
    {
        // Arrays, not the interface: the inlier count runs over every point in every round.
        var src = srcList as Point2f[] ?? [.. srcList];
        var dst = dstList as Point2f[] ?? [.. dstList];
        int n = src.Length;
        inliers = new bool[n];
        if (n < 4)
        {
            return null;
        }

        var rng = new Random(0x5EED + n);
        double t2 = threshold * threshold;
        int bestCount = 0;
        Homography? best = null;
        int needed = maxIterations;
        Span<int> pick = stackalloc int[4];
        int half = Math.Max(1, maxIterations / 2);
        for (int it = 0; it < needed && it < maxIterations; it++)
        {
            int pool = progressive ? Math.Min(n, 5 + (int)((long)(n - 5) * it / half)) : n;
            for (int k = 0; k < 4; k++)
            {
            again:
                pick[k] = rng.Next(pool);
                for (int j = 0; j < k; j++)
                {
                    if (pick[j] == pick[k])
                    {
                        goto again;
                    }
                }
            }

            if (Degenerate(src, pick) || Degenerate(dst, pick))
            {
                continue;
            }

            var h = FromFour(src, dst, pick);
            if (h is null || (accept is not null && !accept(h.Value)))
            {
                continue;
            }

            int count = Count(h.Value, src, dst, t2, null);
            if (count > bestCount)
            {
                bestCount = count;
                best = h;
                double w = (double)count / n;
                double p4 = Math.Pow(w, 4);
                needed = p4 >= 1 ? 1 : (int)Math.Min(maxIterations, Math.Ceiling(Math.Log(1 - 0.995) / Math.Log(1 - p4)));
            }
        }

        if (best is null || bestCount < 4)
        {
            return null;
        }

        Count(best.Value, src, dst, t2, inliers);
        if (!refine)
        {
            return best;
        }

        var refined = Refine(src, dst, inliers);
        if (refined is not null)
        {
            var mask = new bool[n];
            if (Count(refined.Value, src, dst, t2, mask) >= bestCount && (accept is null || accept(refined.Value)))
            {
                inliers = mask;
                return refined;
            }
        }

        return best;
    }

    private static int Count(Homography h, Point2f[] src, Point2f[] dst, double t2, bool[]? mask)
    {
        int count = 0;
        for (int i = 0; i < src.Length; i++)
        {
            double x = src[i].X, y = src[i].Y;
            double w = (h.M31 * x) + (h.M32 * y) + h.M33;
            bool ok = false;
            if (w > 1e-12)
            {
                double u = (((h.M11 * x) + (h.M12 * y) + h.M13) / w) - dst[i].X;
                double v = (((h.M21 * x) + (h.M22 * y) + h.M23) / w) - dst[i].Y;
                ok = (u * u) + (v * v) <= t2;
            }

            if (ok)
            {
                count++;
            }

            if (mask is not null)
            {
                mask[i] = ok;
            }
        }

        return count;
    }

    private static bool Degenerate(Point2f[] p, ReadOnlySpan<int> pick)
    {
        // Any three of the four nearly on a line make the homography meaningless.
        for (int a = 0; a < 4; a++)
        {
            for (int b = a + 1; b < 4; b++)
            {
                for (int c = b + 1; c < 4; c++)
                {
                    var p0 = p[pick[a]];
                    var p1 = p[pick[b]];
                    var p2 = p[pick[c]];
                    double area = Math.Abs(((p1.X - p0.X) * (p2.Y - p0.Y)) - ((p1.Y - p0.Y) * (p2.X - p0.X)));
                    if (area < 4)
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    /// <summary>Direct solution of the 8 × 8 system for exactly four correspondences (h33 = 1).</summary>
    private static Homography? FromFour(Point2f[] src, Point2f[] dst, ReadOnlySpan<int> pick)
    {
        Span<double> a = stackalloc double[8 * 9];
        for (int k = 0; k < 4; k++)
        {
            double x = src[pick[k]].X, y = src[pick[k]].Y, u = dst[pick[k]].X, v = dst[pick[k]].Y;
            int r = 2 * k * 9;
            a[r + 0] = x; a[r + 1] = y; a[r + 2] = 1; a[r + 3] = 0; a[r + 4] = 0; a[r + 5] = 0; a[r + 6] = -u * x; a[r + 7] = -u * y; a[r + 8] = u;
            r += 9;
            a[r + 0] = 0; a[r + 1] = 0; a[r + 2] = 0; a[r + 3] = x; a[r + 4] = y; a[r + 5] = 1; a[r + 6] = -v * x; a[r + 7] = -v * y; a[r + 8] = v;
        }

        // Gaussian elimination with partial pivoting.
        for (int c = 0; c < 8; c++)
        {
            int pivot = c;
            for (int r = c + 1; r < 8; r++)
            {
                if (Math.Abs(a[(r * 9) + c]) > Math.Abs(a[(pivot * 9) + c]))
                {
                    pivot = r;
                }
            }

            if (Math.Abs(a[(pivot * 9) + c]) < 1e-10)
            {
                return null;
            }

            if (pivot != c)
            {
                for (int k = 0; k < 9; k++)
                {
                    (a[(c * 9) + k], a[(pivot * 9) + k]) = (a[(pivot * 9) + k], a[(c * 9) + k]);
                }
            }

            for (int r = 0; r < 8; r++)
            {
                if (r == c)
                {
                    continue;
                }

                double f = a[(r * 9) + c] / a[(c * 9) + c];
                if (f == 0)
                {
                    continue;
                }

                for (int k = c; k < 9; k++)
                {
                    a[(r * 9) + k] -= f * a[(c * 9) + k];
                }
            }
        }

        Span<double> h = stackalloc double[8];
        for (int r = 0; r < 8; r++)
        {
            h[r] = a[(r * 9) + 8] / a[(r * 9) + r];
        }

        return new Homography(h[0], h[1], h[2], h[3], h[4], h[5], h[6], h[7], 1);
    }

    private static Homography? Refine(Point2f[] src, Point2f[] dst, bool[] inliers)
    {
        var s = new List<Point2f>();
        var d = new List<Point2f>();
        for (int i = 0; i < inliers.Length; i++)
        {
            if (inliers[i])
            {
                s.Add(src[i]);
                d.Add(dst[i]);
            }
        }

        if (s.Count < 5)
        {
            return null;
        }

        using var sm = Mat.FromArray(s.ToArray());
        using var dm = Mat.FromArray(d.ToArray());
        using var h = Cv2.FindHomography(sm, dm, 0);
        if (h.Empty())
        {
            return null;
        }

        h.GetArray(out double[] v);
        return Homography.FromArray(v);
    }
}

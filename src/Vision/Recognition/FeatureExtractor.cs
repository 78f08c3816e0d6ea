using System.Runtime.InteropServices;
using OpenCvSharp;
using Pellam.Vision.Imaging;

namespace Pellam.Vision.Recognition;

/// <summary>
/// ORB features for triggers and for camera frames. Triggers are described from a head-on view
/// and from a few synthesised oblique views (an affine simulation of tilt), because ORB itself
/// copes with scale and rotation but not with strong foreshortening.
/// </summary>
internal static class FeatureExtractor
{
    public const int DescriptorBytes = 32;

    /// <summary>Hamming distance of two whole descriptors, each as four 64-bit words.</summary>
    public static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b) =>
        System.Numerics.BitOperations.PopCount(a[0] ^ b[0]) + System.Numerics.BitOperations.PopCount(a[1] ^ b[1])
        + System.Numerics.BitOperations.PopCount(a[2] ^ b[2]) + System.Numerics.BitOperations.PopCount(a[3] ^ b[3]);

    public static TargetFeatures ExtractTarget(ImageFrame image, RecognitionOptions o)
    {
        using var gray = MatConvert.ToGray(image);
        double scale = Math.Min(2.0, (double)o.TargetWorkingSize / Math.Max(image.Width, image.Height));
        using var work = new Mat();
        Cv2.Resize(gray, work, new Size(Math.Max(1, (int)Math.Round(image.Width * scale)), Math.Max(1, (int)Math.Round(image.Height * scale))), 0, 0,
            scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);

        var descriptors = new List<byte[]>();
        var points = new List<Point2f>();

        // ORB's own pyramid gives the coarse levels few features, yet a print far from the camera
        // is matched against exactly those; so each scale band gets its own share.
        int degraded = (int)Math.Round(o.MaxFeaturesPerTarget * Math.Clamp(o.DegradedShare, 0, 1));
        int sharp = o.MaxFeaturesPerTarget - degraded;
        int tilted = o.SynthesizedTiltDirections.Count;
        int frontal = tilted == 0 ? sharp : (int)Math.Round(sharp * o.FrontalShare);
        int perView = tilted == 0 ? 0 : (sharp - frontal) / tilted;
        int blurred = (int)Math.Round(frontal * Math.Clamp(o.BlurredViewShare, 0, 1));
        AddBands(work, 0, 0, frontal - blurred, FrontalBands, o, descriptors, points);
        if (blurred > 0)
        {
            // A phone's picture is soft: corners that survive a blur are the ones it will show.
            using var soft = new Mat();
            Cv2.GaussianBlur(work, soft, new Size(0, 0), o.BlurredViewSigma);
            AddBands(soft, 0, 0, blurred, FrontalBands, o, descriptors, points);
        }

        foreach (double direction in o.SynthesizedTiltDirections)
        {
            AddBands(work, o.SynthesizedTiltDegrees, direction, perView, TiltedBands, o, descriptors, points);
        }

        DegradedViews.Add(work, degraded, o, descriptors, points);

        var packedDesc = new byte[descriptors.Count * DescriptorBytes];
        var packedPts = new float[points.Count * 2];
        for (int i = 0; i < descriptors.Count; i++)
        {
            descriptors[i].CopyTo(packedDesc, i * DescriptorBytes);
            packedPts[2 * i] = (float)(points[i].X / scale);
            packedPts[(2 * i) + 1] = (float)(points[i].Y / scale);
        }

        return new TargetFeatures(image.Width, image.Height, packedDesc, packedPts) { Thumbnail = AppearanceCheck.Thumbnail(gray) };
    }

    public static QueryFeatures ExtractQuery(ImageFrame frame, RecognitionOptions o)
    {
        using var gray = MatConvert.ToGray(frame);
        return ExtractQuery(gray, o);
    }

    public static QueryFeatures ExtractQuery(Mat gray, RecognitionOptions o)
    {
        double scale = Math.Min(1.0, (double)o.QueryMaxSide / Math.Max(gray.Width, gray.Height));
        Mat work = gray;
        Mat? shrunk = null;
        if (scale < 1.0)
        {
            shrunk = new Mat();
            Cv2.Resize(gray, shrunk, new Size((int)Math.Round(gray.Width * scale), (int)Math.Round(gray.Height * scale)), 0, 0, InterpolationFlags.Area);
            work = shrunk;
        }

        try
        {
            // A cluttered scene has stronger corners than a soft, distant print; taking the
            // strongest over the whole frame would leave the print almost none. So more corners
            // are found than kept, and the kept ones are spread over the frame.
            int detect = (int)Math.Round(o.QueryFeatures * Math.Max(1, o.QueryOversampling));
            int extra = Math.Max(0, o.QuerySpreadExtra);
            if (extra > 0)
            {
                detect = Math.Max(detect, 3 * (o.QueryFeatures + extra));
            }

            using var orb = CreateOrb(detect, o.QueryFastThreshold ?? o.FastThreshold);
            var found = orb.Detect(work);
            KeyPoint[] fine = [];
            if (o.QueryPoorCellFastThreshold > 0)
            {
                fine = FewPerCell(PoorCellCorners(work, found, detect, o), found, work.Width, work.Height, o.QueryPoorCellCorners);
            }

            int strongest = found.Length;
            if (extra > 0 && found.Length > o.QueryFeatures)
            {
                var order = ByLevelThenStrength(found, o.QueryFeatures, out strongest);
                var at = found.Select(k => k.Pt).ToArray();
                found = StrongestThenSpread(order, at, work.Width, work.Height, strongest, extra).Select(i => found[i]).ToArray();
            }
            else if (found.Length > o.QueryFeatures)
            {
                var order = Enumerable.Range(0, found.Length).OrderByDescending(i => found[i].Response).ToArray();
                var at = found.Select(k => k.Pt).ToArray();
                found = SpreadSelect(order, at, work.Width, work.Height, o.QueryFeatures).Select(i => found[i]).ToArray();
            }

            // The extras come last and are marked: they join the check, not the vote, where weak
            // corners of a busy scene would only spread votes over look-alike triggers.
            for (int i = 0; i < found.Length; i++)
            {
                found[i].ClassId = i < strongest ? 0 : 1;
            }

            if (fine.Length > 0)
            {
                for (int i = 0; i < fine.Length; i++)
                {
                    fine[i].ClassId = 1;
                }

                found = [.. found, .. fine];
            }

            var descriptors = new Mat();
            var keypoints = found;
            orb.Compute(work, ref keypoints, descriptors);

            // ORB describes level by level and hands its points back in that order: the voting ones first again.
            int voting = keypoints.Count(k => k.ClassId == 0);
            if (voting < keypoints.Length)
            {
                var order = Enumerable.Range(0, keypoints.Length).OrderBy(i => keypoints[i].ClassId).ToArray();
                var raw = new byte[keypoints.Length * DescriptorBytes];
                Marshal.Copy(descriptors.Data, raw, 0, raw.Length);
                var sorted = new byte[raw.Length];
                for (int r = 0; r < order.Length; r++)
                {
                    Buffer.BlockCopy(raw, order[r] * DescriptorBytes, sorted, r * DescriptorBytes, DescriptorBytes);
                }

                Marshal.Copy(sorted, 0, descriptors.Data, sorted.Length);
                keypoints = order.Select(i => keypoints[i]).ToArray();
            }

            var pts = new Point2f[keypoints.Length];
            for (int i = 0; i < keypoints.Length; i++)
            {
                pts[i] = keypoints[i].Pt;
            }

            return new QueryFeatures(descriptors, pts, scale, work.Width, work.Height, voting, AppearanceCheck.LookOf(work));
        }
        finally
        {
            shrunk?.Dispose();
        }
    }

    /// <summary>The corners a lower threshold finds in the grid cells where the frame's own threshold found few.</summary>
    private static KeyPoint[] PoorCellCorners(Mat work, KeyPoint[] found, int detect, RecognitionOptions o)
    {
        const int gx = 8, gy = 6;
        int w = work.Width, h = work.Height;
        var perCell = new int[gx * gy];
        foreach (var k in found)
        {
            perCell[(Math.Clamp((int)(k.Pt.Y * gy / h), 0, gy - 1) * gx) + Math.Clamp((int)(k.Pt.X * gx / w), 0, gx - 1)]++;
        }

        using var mask = new Mat(h, w, MatType.CV_8UC1, Scalar.All(0));
        int poor = 0;
        for (int c = 0; c < perCell.Length; c++)
        {
            if (perCell[c] < o.QueryPoorCellCorners)
            {
                int x0 = (c % gx) * w / gx, y0 = (c / gx) * h / gy;
                int x1 = ((c % gx) + 1) * w / gx, y1 = ((c / gx) + 1) * h / gy;
                mask[new Rect(x0, y0, x1 - x0, y1 - y0)].SetTo(Scalar.All(255));
                poor++;
            }
        }

        if (poor == 0)
        {
            return [];
        }

        using var fine = CreateOrb(Math.Max(1, detect * poor / (gx * gy)), o.QueryPoorCellFastThreshold, Math.Clamp(o.QueryPoorCellLevels, 1, OrbLevels));
        return fine.Detect(work, mask);
    }

    /// <summary>The strongest <paramref name="perCell"/> of <paramref name="more"/> in each grid cell, leaving out spots <paramref name="found"/> already has.</summary>
    private static KeyPoint[] FewPerCell(KeyPoint[] more, KeyPoint[] found, int w, int h, int perCell)
    {
        const int gx = 8, gy = 6;
        var have = found.Select(k => ((int)(k.Pt.X / 2), (int)(k.Pt.Y / 2))).ToHashSet();
        var count = new int[gx * gy];
        var kept = new List<KeyPoint>();
        foreach (var k in more.OrderByDescending(k => k.Response))
        {
            int c = (Math.Clamp((int)(k.Pt.Y * gy / h), 0, gy - 1) * gx) + Math.Clamp((int)(k.Pt.X * gx / w), 0, gx - 1);
            if (count[c] < perCell && have.Add(((int)(k.Pt.X / 2), (int)(k.Pt.Y / 2))))
            {
                count[c]++;
                kept.Add(k);
            }
        }

        return [.. kept];
    }

    public static ulong[] Pack(Mat descriptors)
    {
        int rows = descriptors.Rows;
        var bytes = new byte[rows * DescriptorBytes];
        if (rows > 0)
        {
            Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
        }

        return MemoryMarshal.Cast<byte, ulong>(bytes).ToArray();
    }

    public static Mat ToMat(byte[] descriptors)
    {
        int rows = descriptors.Length / DescriptorBytes;
        var mat = new Mat(rows, DescriptorBytes, MatType.CV_8UC1);
        if (rows > 0)
        {
            Marshal.Copy(descriptors, 0, mat.Data, descriptors.Length);
        }

        return mat;
    }

    // (scale of the working image, share of the view's quota, pyramid levels)
    private static readonly (double Scale, double Share, int Levels)[] FrontalBands = [(1.0, 0.4, 3), (0.7, 0.3, 3), (0.45, 0.3, 4)];
    private static readonly (double Scale, double Share, int Levels)[] TiltedBands = [(1.0, 0.5, 3), (0.55, 0.5, 4)];

    private const int OrbLevels = 8;
    private const float OrbScale = 1.2f;

    internal static ORB CreateOrb(int features, int fastThreshold, int levels = OrbLevels) =>
        ORB.Create(features, OrbScale, levels, 31, 0, 2, ORBScoreType.Harris, 31, fastThreshold);

    private static void AddBands(Mat work, double tilt, double direction, int quota, (double Scale, double Share, int Levels)[] bands, RecognitionOptions o, List<byte[]> descOut, List<Point2f> ptsOut)
    {
        foreach (var (scale, share, levels) in bands)
        {
            int q = (int)Math.Round(quota * share);
            if (scale >= 0.999)
            {
                AddView(work, tilt, direction, q, levels, 1.0, o, descOut, ptsOut);
                continue;
            }

            using var small = new Mat();
            Cv2.Resize(work, small, new Size(Math.Max(1, (int)Math.Round(work.Width * scale)), Math.Max(1, (int)Math.Round(work.Height * scale))), 0, 0, InterpolationFlags.Area);
            AddView(small, tilt, direction, q, levels, 1.0 / scale, o, descOut, ptsOut);
        }
    }

    /// <summary>
    /// Detects in one view (head-on when <paramref name="tilt"/> is 0), maps keypoints back to the
    /// given image (then by <paramref name="upscale"/> to the working image) and keeps the strongest <paramref name="quota"/>, spread over a grid.
    /// </summary>
    private static void AddView(Mat work, double tilt, double direction, int quota, int levels, double upscale, RecognitionOptions o, List<byte[]> descOut, List<Point2f> ptsOut)
    {
        if (quota <= 0)
        {
            return;
        }

        int w = work.Width;
        int h = work.Height;
        using var view = new Mat();
        using var mask = new Mat();
        double[] back; // 2x3 affine from view pixels to working pixels
        if (tilt <= 0)
        {
            work.CopyTo(view);
            mask.Create(h, w, MatType.CV_8UC1);
            mask.SetTo(Scalar.All(255));
            back = [1, 0, 0, 0, 1, 0];
        }
        else
        {
            back = SimulateTilt(work, tilt, direction, view, mask);
        }

        using var orb = CreateOrb(quota * 3, o.FastThreshold, levels);
        using var descriptors = new Mat();
        orb.DetectAndCompute(view, mask, out var keypoints, descriptors);
        if (keypoints.Length == 0)
        {
            return;
        }

        var order = Enumerable.Range(0, keypoints.Length).OrderByDescending(i => keypoints[i].Response).ToArray();
        var mapped = new Point2f[keypoints.Length];
        for (int i = 0; i < keypoints.Length; i++)
        {
            var p = keypoints[i].Pt;
            mapped[i] = new Point2f(
                (float)((back[0] * p.X) + (back[1] * p.Y) + back[2]),
                (float)((back[3] * p.X) + (back[4] * p.Y) + back[5]));
        }

        var chosen = SpreadSelect(order, mapped, w, h, quota);
        var raw = new byte[descriptors.Rows * DescriptorBytes];
        Marshal.Copy(descriptors.Data, raw, 0, raw.Length);
        foreach (int i in chosen)
        {
            var p = mapped[i];
            if (p.X < 0 || p.Y < 0 || p.X >= w || p.Y >= h)
            {
                continue;
            }

            descOut.Add(raw.AsSpan(i * DescriptorBytes, DescriptorBytes).ToArray());
            ptsOut.Add(new Point2f((float)(p.X * upscale), (float)(p.Y * upscale)));
        }
    }

    /// <summary>Strongest first, at most a fair share per grid cell, then topped up by strength.</summary>
    internal static List<int> SpreadSelect(int[] byStrength, Point2f[] pts, int w, int h, int quota)
    {
        const int gx = 8, gy = 6;
        int cap = Math.Max(1, (int)Math.Ceiling(quota * 1.5 / (gx * gy)));
        var perCell = new int[gx * gy];
        var taken = new bool[pts.Length];
        var result = new List<int>(quota);

        foreach (int i in byStrength)
        {
            if (result.Count >= quota)
            {
                break;
            }

            int cx = Math.Clamp((int)(pts[i].X * gx / w), 0, gx - 1);
            int cy = Math.Clamp((int)(pts[i].Y * gy / h), 0, gy - 1);
            if (perCell[(cy * gx) + cx] < cap)
            {
                perCell[(cy * gx) + cx]++;
                taken[i] = true;
                result.Add(i);
            }
        }

        foreach (int i in byStrength)
        {
            if (result.Count >= quota)
            {
                break;
            }

            if (!taken[i])
            {
                result.Add(i);
            }
        }

        return result;
    }

    /// <summary>
    /// Orders a large pool of corners so that its first <paramref name="strongest"/> are those ORB
    /// itself would keep for <paramref name="quota"/> features (each pyramid level its share, the
    /// strongest there), the rest after them by strength.
    /// </summary>
    internal static int[] ByLevelThenStrength(KeyPoint[] found, int quota, out int strongest)
    {
        var share = new int[OrbLevels];
        double factor = 1 / OrbScale;
        double perLevel = quota * (1 - factor) / (1 - Math.Pow(factor, OrbLevels));
        int sum = 0;
        for (int level = 0; level < OrbLevels - 1; level++)
        {
            share[level] = (int)Math.Round(perLevel);
            sum += share[level];
            perLevel *= factor;
        }

        share[OrbLevels - 1] = Math.Max(quota - sum, 0);
        var byStrength = Enumerable.Range(0, found.Length).OrderByDescending(i => found[i].Response).ToArray();
        var taken = new int[OrbLevels];
        var first = new List<int>(quota);
        var rest = new List<int>(found.Length);
        foreach (int i in byStrength)
        {
            int level = Math.Clamp(found[i].Octave, 0, OrbLevels - 1);
            if (taken[level] < share[level])
            {
                taken[level]++;
                first.Add(i);
            }
            else
            {
                rest.Add(i);
            }
        }

        strongest = first.Count;
        first.AddRange(rest);
        return [.. first];
    }

    /// <summary>
    /// The <paramref name="quota"/> strongest, then up to <paramref name="extra"/> more by strength
    /// from the grid cells holding fewer than their fair share of the whole.
    /// </summary>
    internal static List<int> StrongestThenSpread(int[] byStrength, Point2f[] pts, int w, int h, int quota, int extra)
    {
        const int gx = 8, gy = 6;
        int cap = Math.Max(1, (quota + extra) / (gx * gy));
        var perCell = new int[gx * gy];
        var result = new List<int>(quota + extra);
        int Cell(int i) => (Math.Clamp((int)(pts[i].Y * gy / h), 0, gy - 1) * gx) + Math.Clamp((int)(pts[i].X * gx / w), 0, gx - 1);
        int n = Math.Min(quota, byStrength.Length);
        for (int k = 0; k < n; k++)
        {
            perCell[Cell(byStrength[k])]++;
            result.Add(byStrength[k]);
        }

        for (int k = n; k < byStrength.Length && result.Count < quota + extra; k++)
        {
            int c = Cell(byStrength[k]);
            if (perCell[c] < cap)
            {
                perCell[c]++;
                result.Add(byStrength[k]);
            }
        }

        return result;
    }

    /// <summary>
    /// Renders the working image as if tilted by <paramref name="tilt"/> degrees about an axis at
    /// <paramref name="direction"/>: rotate, blur across, compress across by cos(tilt). Returns the
    /// affine map from the view back to the working image.
    /// </summary>
    internal static double[] SimulateTilt(Mat work, double tilt, double direction, Mat view, Mat mask)
    {
        int w = work.Width;
        int h = work.Height;
        double t = Math.Cos(tilt * Math.PI / 180);
        double a = direction * Math.PI / 180;
        double cos = Math.Cos(a), sin = Math.Sin(a);

        // Forward affine: rotate by -direction so the tilt axis lies along y, then squeeze x by t.
        // Rotation part first, into a canvas that holds the whole rotated image.
        double[,] rot = { { cos, sin }, { -sin, cos } };
        var corners = new[] { (0.0, 0.0), (w, 0.0), (w, (double)h), (0.0, (double)h) };
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        foreach (var (x, y) in corners)
        {
            double rx = (rot[0, 0] * x) + (rot[0, 1] * y);
            double ry = (rot[1, 0] * x) + (rot[1, 1] * y);
            minX = Math.Min(minX, rx);
            maxX = Math.Max(maxX, rx);
            minY = Math.Min(minY, ry);
            maxY = Math.Max(maxY, ry);
        }

        int rw = (int)Math.Ceiling(maxX - minX);
        int rh = (int)Math.Ceiling(maxY - minY);
        using var rotM = new Mat(2, 3, MatType.CV_64FC1);
        rotM.Set(0, 0, rot[0, 0]);
        rotM.Set(0, 1, rot[0, 1]);
        rotM.Set(0, 2, -minX);
        rotM.Set(1, 0, rot[1, 0]);
        rotM.Set(1, 1, rot[1, 1]);
        rotM.Set(1, 2, -minY);

        using var rotated = new Mat();
        using var rotatedMask = new Mat();
        using var full = new Mat(h, w, MatType.CV_8UC1, Scalar.All(255));
        Cv2.WarpAffine(work, rotated, rotM, new Size(rw, rh), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        Cv2.WarpAffine(full, rotatedMask, rotM, new Size(rw, rh), InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));

        // Anti-aliasing across the squeezed direction, as the affine-simulation literature advises.
        double sigma = 0.8 * Math.Sqrt(Math.Max(0, (1 / (t * t)) - 1));
        Cv2.GaussianBlur(rotated, rotated, new Size(0, 0), Math.Max(0.01, sigma), 0.01);
        int sw = Math.Max(1, (int)Math.Round(rw * t));
        Cv2.Resize(rotated, view, new Size(sw, rh), 0, 0, InterpolationFlags.Area);
        Cv2.Resize(rotatedMask, mask, new Size(sw, rh), 0, 0, InterpolationFlags.Nearest);

        // The image border is not part of the print's texture; keep features off it.
        using var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(17, 17));
        Cv2.Erode(mask, mask, kernel);

        // Back map: view (u, v) → rotated (u / t·(rw/sw)…) → working via the inverse rotation.
        double sx = (double)rw / sw;
        // rotated = (u·sx, v); working = R^T · (rotated + (minX, minY))
        return
        [
            rot[0, 0] * sx, rot[1, 0], (rot[0, 0] * minX) + (rot[1, 0] * minY),
            rot[0, 1] * sx, rot[1, 1], (rot[0, 1] * minX) + (rot[1, 1] * minY),
        ];
    }
}

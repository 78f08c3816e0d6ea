using OpenCvSharp;
using Pellam.Vision.Geometry;

namespace Pellam.Vision.Recognition;

/// <summary>
/// Whether the frame, seen through an accepted homography, looks like the print: the frame is
/// warped into the print's coordinates at low resolution and compared with a small grey
/// thumbnail of the print, cell by cell of a grid (normalised cross-correlation, so gain and
/// offset do not matter; both softened, so blur, noise and JPEG matter little). Only cells where
/// the print has texture count, and only those the frame shows. A look-alike that reached a
/// geometric consensus by chance agrees in few cells; the print agrees in most of those not
/// hidden.
/// </summary>
internal static class AppearanceCheck
{
    /// <summary>The thumbnail's side in pixels: the print squeezed to a square, <see cref="Side"/>² bytes.</summary>
    public const int Side = 64;

    public const int ThumbnailBytes = Side * Side;

    private const int Cells = 8;

    public const int GridCells = Cells * Cells;
    private const int CellSide = Side / Cells;

    // The frame is warped at this many times the thumbnail's resolution, then averaged down: a
    // large print is sampled without aliasing its fine texture into noise.
    private const int Oversample = 4;

    // A cell whose print pixels vary less than this (grey levels, after softening) shows too
    // little to agree or disagree with.
    private const double TextureFloor = 4;

    private const double SoftSigma = 1.0;


    // Shading broader than this (thumbnail pixels) is taken away before comparing.
    private const double BroadSigma = 3.0;

    /// <summary>How a frame's view of a print compares with the print.</summary>
    /// <param name="Textured">Cells in view where the print has texture.</param>
    /// <param name="Agreeing">Of those, the cells whose correlation reaches <paramref name="Threshold"/>.</param>
    /// <param name="Median">The median correlation over the textured cells.</param>
    /// <param name="InView">Cells of the grid (of <see cref="GridCells"/>) that the frame shows.</param>
    public readonly record struct Score(int Textured, int Agreeing, double Median, double Threshold, int InView = 0)
    {
        public double Share => Textured == 0 ? 0 : (double)Agreeing / Textured;

        public static Score None => new(0, 0, 0, 0);
    }

    /// <summary>Longer side of the frame picture the check reads: enough for a print a fifth of the frame wide to cover the thumbnail.</summary>
    public const int LookSide = 320;

    /// <summary>
    /// A small grey picture held on the managed heap: a frame's features may outlive the checks
    /// begun on them (a check that cannot change the answer is not waited for), so nothing native
    /// is left for them to read after the features are freed.
    /// </summary>
    public sealed record Picture(byte[] Pixels, int Width, int Height);

    /// <summary>The grey frame shrunk for the check (at most <see cref="LookSide"/> on its longer side): small enough to send with a frame's features.</summary>
    public static Picture LookOf(Mat gray)
    {
        double k = Math.Min(1.0, (double)LookSide / Math.Max(gray.Width, gray.Height));
        using var look = new Mat();
        if (k < 1)
        {
            Cv2.Resize(gray, look, new Size(Math.Max(1, (int)Math.Round(gray.Width * k)), Math.Max(1, (int)Math.Round(gray.Height * k))), 0, 0, InterpolationFlags.Area);
        }
        else
        {
            gray.CopyTo(look);
        }

        look.GetArray(out byte[] pixels);
        return new Picture(pixels, look.Width, look.Height);
    }

    /// <summary>The thumbnail of a grey trigger image (any size).</summary>
    public static byte[] Thumbnail(Mat gray)
    {
        using var small = new Mat();
        Cv2.Resize(gray, small, new Size(Side, Side), 0, 0, InterpolationFlags.Area);
        var bytes = new byte[ThumbnailBytes];
        small.GetArray(out byte[] data);
        data.CopyTo(bytes, 0);
        return bytes;
    }

    /// <summary>An all-zero thumbnail stands for none (where a store holds one of fixed size).</summary>
    public static bool IsBlank(ReadOnlySpan<byte> thumbnail) => thumbnail.IndexOfAnyExcept((byte)0) < 0;

    /// <summary>
    /// Compares <paramref name="look"/> (grey) with the thumbnail of a
    /// <paramref name="width"/> × <paramref name="height"/> print placed by
    /// <paramref name="triggerToFrame"/> (print pixels to <paramref name="look"/>'s pixels).
    /// </summary>
    /// <param name="minCrossDetail">Smaller over larger eigenvalue of a cell's structure tensor for the cell to count (0: every textured cell).</param>
    public static Score Compare(Picture look, Homography triggerToFrame, int width, int height, byte[] thumbnail, double threshold = 0.5, double minCrossDetail = 0)
    {
        if (thumbnail.Length != ThumbnailBytes || IsBlank(thumbnail))
        {
            return Score.None;
        }

        using var frame = Mat.FromPixelData(look.Height, look.Width, MatType.CV_8UC1, look.Pixels);

        // Warped-grid pixels to frame pixels.
        int big = Side * Oversample;
        var toFrame = triggerToFrame.After(Homography.Scale((double)width / big, (double)height / big));
        using var map = Mat.FromPixelData(3, 3, MatType.CV_64FC1, toFrame.ToArray());
        using var warped = new Mat();
        Cv2.WarpPerspective(frame, warped, map, new Size(big, big), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        using var seen = new Mat();
        Cv2.Resize(warped, seen, new Size(Side, Side), 0, 0, InterpolationFlags.Area);
        using var print = Mat.FromPixelData(Side, Side, MatType.CV_8UC1, thumbnail);
        var f = Detail(seen);
        var t = Detail(print);

        var toThumbFrame = triggerToFrame.After(Homography.Scale((double)width / Side, (double)height / Side));
        var correlations = new List<double>(Cells * Cells);
        int agreeing = 0, inView = 0;
        for (int cy = 0; cy < Cells; cy++)
        {
            for (int cx = 0; cx < Cells; cx++)
            {
                if (!InView(toThumbFrame, cx * CellSide, cy * CellSide, frame.Width, frame.Height))
                {
                    continue;
                }

                inView++;
                double r = Correlation(f, t, cx * CellSide, cy * CellSide, out double printSpread);
                if (printSpread < TextureFloor || (minCrossDetail > 0 && CrossDetail(t, cx * CellSide, cy * CellSide) < minCrossDetail))
                {
                    continue;
                }

                correlations.Add(r);
                if (r >= threshold)
                {
                    agreeing++;
                }
            }
        }

        if (correlations.Count == 0)
        {
            return Score.None;
        }

        correlations.Sort();
        return new Score(correlations.Count, agreeing, correlations[correlations.Count / 2], threshold, inView);
    }

    /// <summary>
    /// The picture softened and without its broad shading: a smooth ramp of brightness agrees
    /// with any other ramp that runs the same way (a wall, a vignette), so only the detail a
    /// few thumbnail pixels across is compared.
    /// </summary>
    private static float[] Detail(Mat picture)
    {
        using var soft = new Mat();
        picture.ConvertTo(soft, MatType.CV_32FC1);
        Cv2.GaussianBlur(soft, soft, new Size(0, 0), SoftSigma);
        using var broad = new Mat();
        Cv2.GaussianBlur(soft, broad, new Size(0, 0), BroadSigma, 0, BorderTypes.Reflect);
        using var detail = new Mat();
        Cv2.Subtract(soft, broad, detail);
        detail.GetArray(out float[] values);
        return values;
    }

    /// <summary>Whether all four corners of a cell (thumbnail pixels) fall inside the frame.</summary>
    private static bool InView(Homography h, int x0, int y0, int frameW, int frameH)
    {
        foreach (var (x, y) in new[] { (x0, y0), (x0 + CellSide, y0), (x0, y0 + CellSide), (x0 + CellSide, y0 + CellSide) })
        {
            double w = (h.M31 * x) + (h.M32 * y) + h.M33;
            if (w <= 1e-9)
            {
                return false;
            }

            double u = ((h.M11 * x) + (h.M12 * y) + h.M13) / w, v = ((h.M21 * x) + (h.M22 * y) + h.M23) / w;
            if (u < 0 || v < 0 || u > frameW || v > frameH)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// How much the print's detail in a cell runs in more than one direction: the structure
    /// tensor's smaller eigenvalue over the larger. A cell of parallel lines agrees with any other
    /// lines of its slant wherever the homography slides it along them.
    /// </summary>
    private static double CrossDetail(float[] t, int x0, int y0)
    {
        double xx = 0, yy = 0, xy = 0;
        for (int y = y0; y < y0 + CellSide; y++)
        {
            for (int x = x0; x < x0 + CellSide; x++)
            {
                int xl = Math.Max(0, x - 1), xr = Math.Min(Side - 1, x + 1), yu = Math.Max(0, y - 1), yd = Math.Min(Side - 1, y + 1);
                double gx = t[(y * Side) + xr] - t[(y * Side) + xl];
                double gy = t[(yd * Side) + x] - t[(yu * Side) + x];
                xx += gx * gx;
                yy += gy * gy;
                xy += gx * gy;
            }
        }

        double mean = (xx + yy) / 2, spread = Math.Sqrt((((xx - yy) / 2) * ((xx - yy) / 2)) + (xy * xy));
        double small = mean - spread, large = mean + spread;
        return large > 0 ? small / large : 0;
    }

    /// <summary>Normalised cross-correlation of one cell; <paramref name="printSpread"/> is the print cell's standard deviation.</summary>
    private static double Correlation(float[] f, float[] t, int x0, int y0, out double printSpread)
    {
        double sf = 0, st = 0, sff = 0, stt = 0, sft = 0;
        for (int y = y0; y < y0 + CellSide; y++)
        {
            for (int x = x0; x < x0 + CellSide; x++)
            {
                double a = f[(y * Side) + x], b = t[(y * Side) + x];
                sf += a;
                st += b;
                sff += a * a;
                stt += b * b;
                sft += a * b;
            }
        }

        const double n = CellSide * CellSide;
        double vf = (sff / n) - ((sf / n) * (sf / n));
        double vt = (stt / n) - ((st / n) * (st / n));
        double cov = (sft / n) - ((sf / n) * (st / n));
        printSpread = Math.Sqrt(Math.Max(0, vt));
        return vf < 1 || vt < 1 ? 0 : cov / Math.Sqrt(vf * vt);
    }
}

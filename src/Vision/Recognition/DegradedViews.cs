using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Pellam.Vision.Recognition;

/// <summary>
/// Trigger features as a phone will see them: the trigger rendered small, soft, noisy and
/// JPEG-compressed (head-on and tilted), described there, and only the features that come out
/// the same in two renderings with different sensor noise kept. Blur, noise and compression change
/// an ORB descriptor far more than the view does; the sharp trigger's own descriptors then have
/// few twins in the frame, while these do.
/// </summary>
internal static class DegradedViews
{
    /// <summary>Adds up to <paramref name="quota"/> stable features of the degraded views of the working image.</summary>
    public static void Add(Mat work, int quota, RecognitionOptions o, List<byte[]> descOut, List<Point2f> ptsOut)
    {
        var views = new List<(double Scale, double Tilt, double Direction)>();
        foreach (double scale in o.DegradedScales)
        {
            views.Add((scale, 0, 0));
            foreach (double direction in o.DegradedTiltDirections)
            {
                views.Add((scale, o.DegradedTiltDegrees, direction));
            }
        }

        if (views.Count == 0 || quota <= 0)
        {
            return;
        }

        // Head-on views get the larger share: most phone pictures are taken nearly square on.
        double headOnWeight = o.DegradedTiltDirections.Count == 0 ? 1 : Math.Max(1, o.DegradedTiltDirections.Count / 2.0);
        double totalWeight = o.DegradedScales.Count * (headOnWeight + o.DegradedTiltDirections.Count);
        int seed = 0;
        foreach (var (scale, tilt, direction) in views)
        {
            double weight = tilt <= 0 ? headOnWeight : 1;
            AddView(work, scale, tilt, direction, (int)Math.Round(quota * weight / totalWeight), o, seed++, descOut, ptsOut);
        }
    }

    private static void AddView(Mat work, double scale, double tilt, double direction, int quota, RecognitionOptions o, int seed, List<byte[]> descOut, List<Point2f> ptsOut)
    {
        if (quota <= 0)
        {
            return;
        }

        using var small = new Mat();
        Cv2.Resize(work, small, new Size(Math.Max(1, (int)Math.Round(work.Width * scale)), Math.Max(1, (int)Math.Round(work.Height * scale))), 0, 0, InterpolationFlags.Area);
        using var view = new Mat();
        using var mask = new Mat();
        double[] back;
        if (tilt <= 0)
        {
            small.CopyTo(view);
            mask.Create(small.Height, small.Width, MatType.CV_8UC1);
            mask.SetTo(Scalar.All(255));
            back = [1, 0, 0, 0, 1, 0];
        }
        else
        {
            back = FeatureExtractor.SimulateTilt(small, tilt, direction, view, mask);
        }

        // The border of the rendering is not the print's texture.
        using var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(9, 9));
        Cv2.Erode(mask, mask, kernel);

        using var soft = new Mat();
        Cv2.GaussianBlur(view, soft, new Size(0, 0), o.DegradedBlurSigma);
        var (ka, da) = Describe(soft, mask, o, (seed * 2) + 1, quota * 4);
        var (kb, db) = Describe(soft, mask, o, (seed * 2) + 2, quota * 4);
        if (ka.Length == 0 || kb.Length == 0)
        {
            return;
        }

        // A feature is stable when the other rendering has a corner at the same spot, in the
        // same octave, whose descriptor is close: sensor noise alone did not make or change it.
        const float cell = 2f;
        var grid = new Dictionary<long, List<int>>();
        for (int j = 0; j < kb.Length; j++)
        {
            long key = Key((int)Math.Floor(kb[j].Pt.X / cell), (int)Math.Floor(kb[j].Pt.Y / cell));
            if (!grid.TryGetValue(key, out var list))
            {
                grid[key] = list = [];
            }

            list.Add(j);
        }

        var stable = new List<int>();
        for (int i = 0; i < ka.Length; i++)
        {
            int cx = (int)Math.Floor(ka[i].Pt.X / cell), cy = (int)Math.Floor(ka[i].Pt.Y / cell);
            bool ok = false;
            for (int dy = -1; dy <= 1 && !ok; dy++)
            {
                for (int dx = -1; dx <= 1 && !ok; dx++)
                {
                    if (!grid.TryGetValue(Key(cx + dx, cy + dy), out var list))
                    {
                        continue;
                    }

                    foreach (int j in list)
                    {
                        float ex = ka[i].Pt.X - kb[j].Pt.X, ey = ka[i].Pt.Y - kb[j].Pt.Y;
                        if (kb[j].Octave == ka[i].Octave && (ex * ex) + (ey * ey) <= cell * cell
                            && Distance(da, i, db, j) <= o.DegradedStableBits)
                        {
                            ok = true;
                            break;
                        }
                    }
                }
            }

            if (ok)
            {
                stable.Add(i);
            }
        }

        int w = work.Width, h = work.Height;
        var mapped = new Point2f[ka.Length];
        foreach (int i in stable)
        {
            var p = ka[i].Pt;
            mapped[i] = new Point2f(
                (float)(((back[0] * p.X) + (back[1] * p.Y) + back[2]) / scale),
                (float)(((back[3] * p.X) + (back[4] * p.Y) + back[5]) / scale));
        }

        var order = stable.OrderByDescending(i => ka[i].Response).ToArray();
        foreach (int i in FeatureExtractor.SpreadSelect(order, mapped, w, h, quota))
        {
            var p = mapped[i];
            if (p.X < 0 || p.Y < 0 || p.X >= w || p.Y >= h)
            {
                continue;
            }

            descOut.Add(da.AsSpan(i * FeatureExtractor.DescriptorBytes, FeatureExtractor.DescriptorBytes).ToArray());
            ptsOut.Add(p);
        }
    }

    private static long Key(int x, int y) => ((long)x << 32) ^ (uint)y;

    private static int Distance(byte[] a, int i, byte[] b, int j)
    {
        var x = MemoryMarshal.Cast<byte, ulong>(a.AsSpan(i * FeatureExtractor.DescriptorBytes, FeatureExtractor.DescriptorBytes));
        var y = MemoryMarshal.Cast<byte, ulong>(b.AsSpan(j * FeatureExtractor.DescriptorBytes, FeatureExtractor.DescriptorBytes));
        return FeatureExtractor.Distance(x, y);
    }

    /// <summary>ORB on one noisy, compressed rendering of the soft view; same seed, same pixels.</summary>
    private static (KeyPoint[] Points, byte[] Descriptors) Describe(Mat soft, Mat mask, RecognitionOptions o, int seed, int features)
    {
        using var noisy = new Mat();
        AddNoise(soft, noisy, o.DegradedNoiseSigma, seed);
        using var decoded = o.DegradedJpegQuality > 0
            ? Cv2.ImDecode(noisy.ImEncode(".jpg", [(int)ImwriteFlags.JpegQuality, o.DegradedJpegQuality]), ImreadModes.Grayscale)
            : noisy.Clone();
        using var orb = FeatureExtractor.CreateOrb(features, o.FastThreshold, 3);
        using var descriptors = new Mat();
        orb.DetectAndCompute(decoded, mask, out var keypoints, descriptors);
        var raw = new byte[descriptors.Rows * FeatureExtractor.DescriptorBytes];
        if (raw.Length > 0)
        {
            Marshal.Copy(descriptors.Data, raw, 0, raw.Length);
        }

        return (keypoints, raw);
    }

    private static void AddNoise(Mat src, Mat dst, double sigma, int seed)
    {
        int w = src.Width, h = src.Height;
        var pixels = new byte[w * h];
        using (var continuous = src.IsContinuous() ? null : src.Clone())
        {
            Marshal.Copy((continuous ?? src).Data, pixels, 0, pixels.Length);
        }

        var rng = new Random(seed);
        for (int i = 0; i < pixels.Length; i += 2)
        {
            // Box–Muller: two normal samples per pair of uniform ones.
            double u1 = 1.0 - rng.NextDouble(), u2 = rng.NextDouble();
            double r = sigma * Math.Sqrt(-2 * Math.Log(u1));
            pixels[i] = (byte)Math.Clamp(Math.Round(pixels[i] + (r * Math.Cos(2 * Math.PI * u2))), 0, 255);
            if (i + 1 < pixels.Length)
            {
                pixels[i + 1] = (byte)Math.Clamp(Math.Round(pixels[i + 1] + (r * Math.Sin(2 * Math.PI * u2))), 0, 255);
            }
        }

        dst.Create(h, w, MatType.CV_8UC1);
        Marshal.Copy(pixels, 0, dst.Data, pixels.Length);
    }
}

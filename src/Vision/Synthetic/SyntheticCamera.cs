/*
 * Composes a test picture in which the trigger's true position is known. PoseFor turns a
 * SyntheticPose into a rigid pose, HomographyFor turns that pose into a pixel map, and Render uses
 * the map both to paint the trigger over a background and to report the ground truth in the
 * SyntheticView. The degradations then run in a fixed order: occlusion, motion blur, Gaussian
 * blur, exposure with noise, JPEG. The intrinsics are the one piece of instance state, and one
 * random generator per Render call feeds occlusion first and noise second.
 */
using System.Numerics;
using OpenCvSharp;
using Pellam.Vision.Geometry;
using Pellam.Vision.Imaging;

namespace Pellam.Vision.Synthetic;

/// <summary>
/// Renders a trigger into a camera frame at a known pose, then degrades the frame the way a
/// phone camera would. The same inputs and seed always give the same pixels, so recognition and
/// tracking can be tested exactly.
/// </summary>
public sealed class SyntheticCamera
{
    public SyntheticCamera(int width = 640, int height = 480, double horizontalFovDegrees = 60)
        : this(CameraIntrinsics.FromHorizontalFieldOfView(width, height, horizontalFovDegrees))
    {
    }

    public SyntheticCamera(CameraIntrinsics intrinsics)
    {
        Intrinsics = intrinsics;
    }

    public CameraIntrinsics Intrinsics { get; }

    public int Width => Intrinsics.Width;

    public int Height => Intrinsics.Height;

    /// <summary>
    /// The pose that realises <paramref name="view"/> for a trigger of the given pixel size whose
    /// physical width is <paramref name="physicalWidth"/>.
    /// </summary>
    public TargetPose PoseFor(SyntheticPose view, int triggerWidth, int triggerHeight, double physicalWidth = 1.0)
    {
        ArgumentNullException.ThrowIfNull(view);
        // System.Numerics multiplies row vectors from the left, so the leftmost factor acts first:
        // roll in the trigger's plane, then tilt. A tilt direction of 0 tilts about the X axis, 90
        // about the Y axis.
        var rotation = Matrix4x4.CreateRotationZ((float)(view.RollDegrees * Math.PI / 180))
            * Matrix4x4.CreateFromAxisAngle(
                new Vector3((float)Math.Cos(view.TiltDirectionDegrees * Math.PI / 180), (float)Math.Sin(view.TiltDirectionDegrees * Math.PI / 180), 0),
                (float)(view.TiltDegrees * Math.PI / 180));

        // Direction of the ray through the wanted centre pixel, scaled to unit depth.
        double u = view.CentreX * Width;
        double v = view.CentreY * Height;
        var ray = new Vector3((float)((u - Intrinsics.Cx) / Intrinsics.Fx), (float)((v - Intrinsics.Cy) / Intrinsics.Fy), 1f);

        // Size is a matter of distance only, so measure it head-on; then bisect on the depth.
        double near = physicalWidth * 0.02;
        double far = physicalWidth * 200;
        for (int i = 0; i < 80; i++)
        {
            // The bracket spans a factor of 10,000, so the geometric mean halves it evenly in
            // ratio. With physical width 1, a square trigger, Fx = Fy = 600, a 640×480 frame and a
            // wanted fraction of 0.6, the first mid is 2, which gives 600 / 2 / 480 = 0.625; that
            // is too large, so near moves to 2, and the search settles at about 2.083. A fraction
            // out of reach ends at one limit of the bracket.
            double mid = Math.Sqrt(near * far);
            double fraction = OutlineFraction(Matrix4x4.Identity, ray * (float)mid, triggerWidth, triggerHeight, physicalWidth);
            if (fraction > view.SizeFraction)
            {
                near = mid;
            }
            else
            {
                far = mid;
            }
        }

        // Translation comes last, so the trigger turns about its own centre rather than swinging
        // around the camera. The ray has depth 1, so scaling it by the distance keeps the centre
        // on the wanted pixel.
        var pose = rotation * Matrix4x4.CreateTranslation(ray * (float)Math.Sqrt(near * far));
        return new TargetPose(pose);
    }

    /// <summary>The map from trigger pixels to frame pixels for a trigger at <paramref name="pose"/>.</summary>
    public Homography HomographyFor(TargetPose pose, int triggerWidth, int triggerHeight, double physicalWidth = 1.0)
    {
        // With row vectors, rows 1, 2 and 4 hold the images of the X axis, the Y axis and the
        // origin. Row 3 is not needed because every trigger point has Z = 0.
        var m = pose.TargetToCamera;
        // One scale serves both axes, so the physical height follows from the aspect ratio. A
        // 200-pixel-wide trigger of width 1 has s = 0.005, and its columns 0 and 200 land at −0.5
        // and 0.5.
        double s = physicalWidth / triggerWidth;

        // Columns of [r1 r2 t] in the camera frame.
        double[] r1 = [m.M11, m.M12, m.M13];
        double[] r2 = [m.M21, m.M22, m.M23];
        double[] t = [m.M41, m.M42, m.M43];

        // K · [r1 r2 t]
        double[,] p = new double[3, 3];
        for (int c = 0; c < 3; c++)
        {
            double[] col = c == 0 ? r1 : c == 1 ? r2 : t;
            p[0, c] = (Intrinsics.Fx * col[0]) + (Intrinsics.Cx * col[2]);
            p[1, c] = (Intrinsics.Fy * col[1]) + (Intrinsics.Cy * col[2]);
            p[2, c] = col[2];
        }

        var projective = new Homography(p[0, 0], p[0, 1], p[0, 2], p[1, 0], p[1, 1], p[1, 2], p[2, 0], p[2, 1], p[2, 2]);

        // Trigger pixels to trigger-plane units, origin at the image centre.
        var toPlane = new Homography(s, 0, -s * triggerWidth / 2, 0, s, -s * triggerHeight / 2, 0, 0, 1);
        // The map on the right acts first: pixels to plane units, then plane to frame.
        return projective.After(toPlane);
    }

    /// <summary>
    /// Uses a physical width of 1, so the returned pose measures distance in trigger widths.
    /// </summary>
    public SyntheticView Render(ImageFrame trigger, SyntheticPose view, Perturbation? perturbation = null, int seed = 0, ImageFrame? background = null)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        var pose = PoseFor(view, trigger.Width, trigger.Height);
        return Render(trigger, pose, 1.0, perturbation, seed, background);
    }

    public SyntheticView Render(ImageFrame trigger, TargetPose pose, double physicalWidth, Perturbation? perturbation = null, int seed = 0, ImageFrame? background = null)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        perturbation ??= Perturbation.None;
        // Any change in the number or order of draws from this generator changes the pixels of
        // every later step for the same seed.
        var rng = new Random(Seeds.Mix(seed, 0xCA11));
        var h = HomographyFor(pose, trigger.Width, trigger.Height, physicalWidth);
        var corners = h.MapCorners(trigger.Width, trigger.Height);

        using var frame = Background(background, seed);
        using (var src = MatConvert.ToMat(trigger, keepColour: true))
        {
            WarpInto(src, frame, h, corners, trigger.Width * trigger.Height);
        }

        // Covering the trigger before the blurs softens the cover's edge along with the print.
        // Noise comes after the blurs, so it is not smoothed away, and JPEG then compresses the
        // noisy picture.
        if (perturbation.Occlusion > 0)
        {
            Occlude(frame, h, trigger.Width, trigger.Height, perturbation.Occlusion, rng, perturbation.Occluder);
        }

        if (perturbation.MotionBlurLength >= 1)
        {
            MotionBlur(frame, perturbation.MotionBlurLength, perturbation.MotionBlurAngleDegrees);
        }

        if (perturbation.BlurSigma > 0)
        {
            Cv2.GaussianBlur(frame, frame, new Size(0, 0), perturbation.BlurSigma);
        }

        var output = MatConvert.ToFrame(frame);
        Expose(output, perturbation, rng);
        if (perturbation.JpegQuality > 0)
        {
            var decoded = ImageCodec.Decode(ImageCodec.EncodeJpeg(output, perturbation.JpegQuality));
            // When decoding yields no frame, the uncompressed picture is kept.
            output = decoded.Frame ?? output;
        }

        return new SyntheticView(output, h, corners, pose);
    }

    /// <summary>
    /// The caller owns the returned Mat and must dispose it. It has the frame's exact size, and
    /// grey input is expanded to BGR, because WarpInto paints into it in place. A supplied picture
    /// of another size is stretched without keeping its aspect ratio.
    /// </summary>
    private Mat Background(ImageFrame? background, int seed)
    {
        var bg = background ?? PatternGenerator.Desk(seed, Width, Height);
        var mat = MatConvert.ToMat(bg, keepColour: true);
        if (mat.Channels() == 1)
        {
            Cv2.CvtColor(mat, mat, ColorConversionCodes.GRAY2BGR);
        }

        if (mat.Width != Width || mat.Height != Height)
        {
            Cv2.Resize(mat, mat, new Size(Width, Height), 0, 0, InterpolationFlags.Area);
        }

        return mat;
    }

    private void WarpInto(Mat src, Mat frame, Homography h, Vector2[] corners, int triggerArea)
    {
        if (src.Channels() == 1)
        {
            Cv2.CvtColor(src, src, ColorConversionCodes.GRAY2BGR);
        }

        // Shrink first with area averaging when the trigger appears small, as a lens and sensor
        // would integrate it; a bare bilinear warp would alias the fine print.
        double area = Math.Abs(QuadArea(corners));
        // The square root turns an area ratio into a length ratio: a 400×300 trigger covering
        // 30,000 frame pixels gives k = 0.5 and is shrunk to 200×150.
        double k = Math.Sqrt(area / triggerArea);
        var map = h;
        Mat source = src;
        Mat? shrunk = null;
        if (k < 0.8)
        {
            shrunk = new Mat();
            Cv2.Resize(src, shrunk, new Size(Math.Max(2, (int)Math.Round(src.Width * k)), Math.Max(2, (int)Math.Round(src.Height * k))), 0, 0, InterpolationFlags.Area);
            // Maps shrunken pixels back to full-size trigger pixels before applying h. The ratios
            // use the actual rounded size, so rounding does not shift the print away from the
            // reported corners.
            map = h.After(Homography.Scale((double)src.Width / shrunk.Width, (double)src.Height / shrunk.Height));
            source = shrunk;
        }

        try
        {
            using var m = Matrix(map);
            // The transparent border leaves pixels outside the trigger untouched, which is what
            // keeps the background. This depends on frame already having the output size and the
            // source's type; otherwise OpenCV would allocate a new image.
            Cv2.WarpPerspective(source, frame, m, new Size(Width, Height), InterpolationFlags.Linear, BorderTypes.Transparent);
        }
        finally
        {
            shrunk?.Dispose();
        }
    }

    /// <summary>
    /// The region is laid out in trigger pixels and then mapped through h, so the fraction refers
    /// to the print's own area and the cover follows its perspective.
    /// </summary>
    private static void Occlude(Mat frame, Homography h, int w, int hgt, double fraction, Random rng, ImageFrame? occluder)
    {
        fraction = Math.Clamp(fraction, 0, 1);

        // Something lying over one side or one corner of the print: a thumb, a cup, a phone.
        Vector2[] region;
        if (rng.Next(2) == 0)
        {
            float cut = (float)(w * fraction);
            region = rng.Next(2) == 0
                ? [new(0, 0), new(cut, 0), new(cut, hgt), new(0, hgt)]
                : [new(w - cut, 0), new(w, 0), new(w, hgt), new(w - cut, hgt)];
        }
        else
        {
            // Taking the root makes the corner patch cover the same share as a strip would: 0.25
            // hides half the width by half the height.
            float side = (float)Math.Sqrt(fraction);
            float cw = w * side;
            float ch = hgt * side;
            float x0 = rng.Next(2) == 0 ? 0 : w - cw;
            float y0 = rng.Next(2) == 0 ? 0 : hgt - ch;
            region = [new(x0, y0), new(x0 + cw, y0), new(x0 + cw, y0 + ch), new(x0, y0 + ch)];
        }

        var pts = region.Select(p => h.Transform(p)).Select(p => new Point((int)Math.Round(p.X), (int)Math.Round(p.Y))).ToArray();
        // Drawn even when an occluder picture is given, so the noise that follows is the same with
        // or without one.
        var colour = new Scalar(rng.Next(60, 200), rng.Next(60, 200), rng.Next(60, 220));
        if (occluder is null)
        {
            Cv2.FillPoly(frame, [pts], colour, LineTypes.AntiAlias);
            return;
        }

        // Another picture lying over the print: its own texture, not a flat patch that any
        // detector would simply ignore.
        using var cover = MatConvert.ToMat(occluder, keepColour: true);
        if (cover.Channels() == 1)
        {
            Cv2.CvtColor(cover, cover, ColorConversionCodes.GRAY2BGR);
        }

        using var sized = new Mat();
        Cv2.Resize(cover, sized, new Size(frame.Width, frame.Height), 0, 0, InterpolationFlags.Area);
        using var mask = new Mat(frame.Rows, frame.Cols, MatType.CV_8UC1, Scalar.All(0));
        // The copy takes every non-zero mask pixel whole, so the mask is drawn without smoothed
        // edges.
        Cv2.FillPoly(mask, [pts], Scalar.All(255), LineTypes.Link8);
        sized.CopyTo(frame, mask);
    }

    private static void MotionBlur(Mat frame, double length, double angleDegrees)
    {
        // The size is always odd, so the kernel has a true centre pixel and the blur does not
        // shift the picture. Length 4 gives 5 + 2 = 7, and at angle 0 the line runs from column 1
        // to column 5 of row 3.
        int size = ((int)Math.Ceiling(length) | 1) + 2;
        using var kernel = new Mat(size, size, MatType.CV_32FC1, Scalar.All(0));
        double a = angleDegrees * Math.PI / 180;
        var c = new Point2d(size / 2.0, size / 2.0);
        var d = new Point2d(Math.Cos(a) * length / 2, Math.Sin(a) * length / 2);
        Cv2.Line(kernel, new Point((int)Math.Round(c.X - d.X - 0.5), (int)Math.Round(c.Y - d.Y - 0.5)), new Point((int)Math.Round(c.X + d.X - 0.5), (int)Math.Round(c.Y + d.Y - 0.5)), Scalar.All(1), 1, LineTypes.AntiAlias);
        var sum = Cv2.Sum(kernel).Val0;
        // Weights that sum to 1 keep the overall brightness unchanged.
        kernel.ConvertTo(kernel, MatType.CV_32FC1, 1.0 / sum);
        Cv2.Filter2D(frame, frame, -1, kernel, null, 0, BorderTypes.Reflect);
    }

    /// <summary>
    /// Changes the frame's pixels in place. The early return also skips all random draws.
    /// </summary>
    private static void Expose(ImageFrame frame, Perturbation p, Random rng)
    {
        if (p.Gain == 1 && p.Offset == 0 && p.LightGradient == 0 && p.NoiseSigma <= 0)
        {
            return;
        }

        int channels = ImageFrame.BytesPerPixel(frame.Format);
        var px = frame.Pixels;
        int width = frame.Width;

        // Irwin–Hall sum of four uniform bytes: close enough to Gaussian sensor noise and cheap.
        const double irwinHallSigma = 147.8;
        double noiseScale = p.NoiseSigma / irwinHallSigma;
        for (int y = 0; y < frame.Height; y++)
        {
            int row = y * frame.Stride;
            for (int x = 0; x < width; x++)
            {
                // The factor runs from 1 − gradient at the left edge through 1 in the middle to
                // almost 1 + gradient at the right: 0.5 gives 0.5, 1 and about 1.5.
                double gain = p.Gain * (1 + (p.LightGradient * (((2.0 * x) / width) - 1)));
                int at = row + (x * channels);
                for (int c = 0; c < channels; c++)
                {
                    double value = (px[at + c] * gain) + p.Offset;
                    if (noiseScale > 0)
                    {
                        // Next() yields only 31 bits, so the second, shifted draw fills the top
                        // bit; without it the fourth byte would never exceed 127 and the noise
                        // would darken the picture.
                        uint r = (uint)rng.Next() ^ ((uint)rng.Next() << 1);
                        int sum = (int)(r & 0xFF) + (int)((r >> 8) & 0xFF) + (int)((r >> 16) & 0xFF) + (int)((r >> 24) & 0xFF);
                        // Four uniform bytes average 4 × 127.5 = 510, so subtracting that centres
                        // the noise on zero. With NoiseSigma 5, a sum of 658 adds about 5.
                        value += (sum - 510) * noiseScale;
                    }

                    px[at + c] = (byte)Math.Clamp((int)Math.Round(value), 0, 255);
                }
            }
        }
    }

    private double OutlineFraction(Matrix4x4 rotation, Vector3 translation, int w, int h, double physicalWidth)
    {
        double s = physicalWidth / w;
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        foreach (var (u, v) in new[] { (0, 0), (w, 0), (w, h), (0, h) })
        {
            var model = new Vector3((float)((u - (w / 2.0)) * s), (float)((v - (h / 2.0)) * s), 0);
            var cam = Vector3.Transform(model, rotation) + translation;
            if (cam.Z <= 1e-6)
            {
                // A corner at or behind the camera has no usable projection. The huge value reads
                // as "too large" in PoseFor, which then moves the trigger farther away.
                return double.MaxValue;
            }

            double x = (Intrinsics.Fx * cam.X / cam.Z) + Intrinsics.Cx;
            double y = (Intrinsics.Fy * cam.Y / cam.Z) + Intrinsics.Cy;
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y);
            maxY = Math.Max(maxY, y);
        }

        return Math.Max((maxX - minX) / Width, (maxY - minY) / Height);
    }

    /// <summary>
    /// Shoelace formula: the corners must follow the outline in order. The sign gives the winding,
    /// so callers take the absolute value; TargetTracker also uses it to judge how large the print
    /// appears.
    /// </summary>
    internal static double QuadArea(IReadOnlyList<Vector2> q)
    {
        double a = 0;
        for (int i = 0; i < q.Count; i++)
        {
            var p0 = q[i];
            var p1 = q[(i + 1) % q.Count];
            a += ((double)p0.X * p1.Y) - ((double)p1.X * p0.Y);
        }

        return a / 2;
    }

    /// <summary>
    /// Copies the nine coefficients row by row, so index 5 goes to row 1, column 2. The caller
    /// disposes the result.
    /// </summary>
    private static Mat Matrix(Homography h)
    {
        var m = new Mat(3, 3, MatType.CV_64FC1);
        var a = h.ToArray();
        for (int i = 0; i < 9; i++)
        {
            m.Set(i / 3, i % 3, a[i]);
        }

        return m;
    }
}

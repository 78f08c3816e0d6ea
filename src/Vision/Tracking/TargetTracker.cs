using System.Numerics;
using OpenCvSharp;
using Pellam.Vision.Geometry;
using Pellam.Vision.Imaging;
using Pellam.Vision.Recognition;

namespace Pellam.Vision.Tracking;

/// <summary>
/// Follows one recognised trigger from frame to frame. It acquires the trigger by feature
/// detection (state 2), then follows corners by pyramidal optical flow from a fixed key frame
/// (state 3). The key frame is the trigger's own image warped to where the trigger was last
/// measured, so every followed point has exact trigger coordinates: the error of the detection
/// step is corrected by the first flow, and a still trigger stays still, without drift. When the trigger leaves the view the last pose is held for
/// <see cref="TrackerOptions.ExtendedTrackingTime"/> (state 4), then reported as limited
/// (state 1) for <see cref="TrackerOptions.LimitedTime"/>, then dropped (state 0). Time is only
/// what the caller passes with each frame. One instance per trigger; not thread-safe.
/// </summary>
public sealed class TargetTracker : IDisposable
{
    private readonly TargetFeatures target;
    private readonly Mat image;
    private readonly Mat print;
    private readonly CameraIntrinsics intrinsics;
    private readonly TrackerOptions options;

    private readonly (double Scale, Point2f[] Points)[] corners;
    private Mat? keyFrame;
    private Point2f[] keyPoints = [];
    private Point2f[] targetPoints = [];
    private Vector2[] keyCorners = [];
    private Homography? homography;
    private TargetPose? pose;
    private TimeSpan lastSeen;
    private bool inView;

    /// <param name="trigger">The trigger image, as registered.</param>
    /// <param name="intrinsics">The camera that takes the frames.</param>
    /// <param name="options">Tuning; defaults when absent.</param>
    /// <param name="features">The trigger's features when already extracted (from the index); extracted here otherwise.</param>
    public TargetTracker(ImageFrame trigger, CameraIntrinsics intrinsics, TrackerOptions? options = null, TargetFeatures? features = null)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        this.intrinsics = intrinsics ?? throw new ArgumentNullException(nameof(intrinsics));
        this.options = options ?? TrackerOptions.Default;
        target = features ?? FeatureExtractor.ExtractTarget(trigger, this.options.Detection);
        if (target.ImageWidth != trigger.Width || target.ImageHeight != trigger.Height)
        {
            throw new ArgumentException("the features were extracted from an image of another size", nameof(features));
        }

        image = MatConvert.ToGray(trigger);

        // The camera never sees the print as sharp as the file; the key frames use it softened.
        print = new Mat();
        Cv2.GaussianBlur(image, print, new Size(0, 0), 1.0);
        corners = PrintCorners(print, this.options.MaxTrackPoints * 4);
    }

    private const int FlowLevels = 2;

    public TrackingState State { get; private set; } = TrackingState.NotTracked;

    public TrackingResult Process(ImageFrame frame, TimeSpan timestamp)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var gray = MatConvert.ToGray(frame);
        try
        {
            if (inView && Follow(gray, out int points))
            {
                lastSeen = timestamp;
                State = TrackingState.Tracked;
                return Result(timestamp, points);
            }

            // Found again straight after the flow lost it (a fast move, half out of view), the
            // track goes on; only a fresh sighting is "detected".
            bool wasFollowing = inView;
            inView = false;
            if (Detect(gray, out points))
            {
                inView = true;
                lastSeen = timestamp;
                State = wasFollowing ? TrackingState.Tracked : TrackingState.Detected;
                return Result(timestamp, points);
            }

            State = StateWhenMissing(timestamp);
            if (State == TrackingState.NotTracked)
            {
                homography = null;
                pose = null;
            }

            return Result(timestamp, 0);
        }
        finally
        {
            gray?.Dispose();
        }
    }

    /// <summary>Forgets the trigger's position; the next frame starts from detection.</summary>
    public void Reset()
    {
        ReleaseKeyFrame();
        inView = false;
        homography = null;
        pose = null;
        State = TrackingState.NotTracked;
    }

    public void Dispose()
    {
        ReleaseKeyFrame();
        image.Dispose();
        print.Dispose();
    }

    private void ReleaseKeyFrame()
    {
        keyFrame?.Dispose();
        keyFrame = null;
    }

    private TrackingState StateWhenMissing(TimeSpan now)
    {
        if (homography is null)
        {
            return TrackingState.NotTracked;
        }

        var gone = now - lastSeen;
        if (gone <= options.ExtendedTrackingTime)
        {
            return TrackingState.ExtendedTracked;
        }

        return gone <= options.ExtendedTrackingTime + options.LimitedTime ? TrackingState.Limited : TrackingState.NotTracked;
    }

    private bool Detect(Mat gray, out int points)
    {
        points = 0;
        using var query = FeatureExtractor.ExtractQuery(gray, options.Detection);
        var found = GeometricVerifier.Verify(query, target, options.Detection, options.Detection.MinInliers);
        if (found is null)
        {
            return false;
        }

        if (!SetKeyFrame(gray, found.Homography))
        {
            return false;
        }

        // Detection is only as exact as ORB's keypoints; one flow step against the warped
        // trigger image sharpens it before the first pose is reported. (The camera never sees
        // the print as sharp as the file, hence the softened print in the key frame.)
        Accept(found.Homography);
        if (Follow(gray, out int refined))
        {
            points = refined;
            return true;
        }

        points = found.Inliers;
        return true;
    }

    /// <summary>Flow from the key frame to this frame, then a robust homography from the trigger's points.</summary>
    private bool Follow(Mat gray, out int points)
    {
        points = 0;
        if (keyFrame is null || homography is not Homography previous || keyPoints.Length < options.MinTrackPoints)
        {
            return false;
        }

        // Start each point where the previous frame's homography puts it.
        var next = new Point2f[targetPoints.Length];
        for (int i = 0; i < next.Length; i++)
        {
            var p = previous.Transform(new Vector2(targetPoints[i].X, targetPoints[i].Y));
            next[i] = new Point2f(p.X, p.Y);
        }

        int win = options.FlowWindow;

        // Only the part of both images around the points takes part: the flow pyramids of a
        // whole frame cost more than following the points. The margin keeps every level's window
        // inside the cut-out.
        int margin = ((win / 2) + 2) << FlowLevels;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in keyPoints.Concat(next))
        {
            minX = Math.Min(minX, p.X);
            minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X);
            maxY = Math.Max(maxY, p.Y);
        }

        var roi = new Rect((int)minX - margin, (int)minY - margin, (int)(maxX - minX) + (2 * margin), (int)(maxY - minY) + (2 * margin))
            & new Rect(0, 0, gray.Width, gray.Height);
        if (roi.Width < win || roi.Height < win)
        {
            return false;
        }

        var from = keyPoints.Select(p => new Point2f(p.X - roi.X, p.Y - roi.Y)).ToArray();
        for (int i = 0; i < next.Length; i++)
        {
            next[i] = new Point2f(next[i].X - roi.X, next[i].Y - roi.Y);
        }

        byte[] status;
        using (var keyPart = new Mat(keyFrame, roi))
        using (var framePart = new Mat(gray, roi))
        {
            Cv2.CalcOpticalFlowPyrLK(keyPart, framePart, from, ref next, out status, out float[] _,
                new Size(win, win), FlowLevels, new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.01), OpticalFlowFlags.UseInitialFlow, 1e-5);
        }

        for (int i = 0; i < next.Length; i++)
        {
            next[i] = new Point2f(next[i].X + roi.X, next[i].Y + roi.Y);
        }

        var src = new List<Point2f>(next.Length);
        var dst = new List<Point2f>(next.Length);
        int w = gray.Width, h = gray.Height;
        for (int i = 0; i < next.Length; i++)
        {
            var p = next[i];
            if (status[i] != 0 && p.X >= 0 && p.Y >= 0 && p.X < w && p.Y < h)
            {
                src.Add(targetPoints[i]);
                dst.Add(p);
            }
        }

        if (src.Count < options.MinTrackPoints)
        {
            return false;
        }

        if (RobustHomography.Estimate(src, dst, 2.5, 300, out var inlierMask) is not Homography current)
        {
            return false;
        }

        var inliers = new List<Point2f>();
        for (int i = 0; i < inlierMask.Length; i++)
        {
            if (inlierMask[i])
            {
                inliers.Add(src[i]);
            }
        }

        if (inliers.Count < options.MinTrackPoints
            || inliers.Count < keyPoints.Length * 0.3
            || !GeometricVerifier.Plausible(current, target, w, h, inliers))
        {
            return false;
        }

        Accept(current);
        points = inliers.Count;

        // A fresh key frame once the view has changed shape noticeably or many points were lost:
        // flow handles shifts well, large rotation or scale change less so.
        if (inliers.Count < keyPoints.Length * 0.6 || ShapeChange(current) > 12)
        {
            SetKeyFrame(gray, current);
        }

        return true;
    }

    private double ShapeChange(Homography current)
    {
        var now = current.MapCorners(target.ImageWidth, target.ImageHeight);
        var c0 = (keyCorners[0] + keyCorners[1] + keyCorners[2] + keyCorners[3]) / 4;
        var c1 = (now[0] + now[1] + now[2] + now[3]) / 4;
        double worst = 0;
        for (int i = 0; i < 4; i++)
        {
            worst = Math.Max(worst, Vector2.Distance(now[i] - c1, keyCorners[i] - c0));
        }

        return worst;
    }

    /// <summary>
    /// Warps the softened trigger image to <paramref name="h"/> over the current frame and picks
    /// the print's own corners to follow on it. The frame around the print stays, so that the
    /// coarse flow levels, whose windows reach past the print's edge, see the same surroundings
    /// in both images.
    /// </summary>
    private bool SetKeyFrame(Mat frame, Homography h)
    {
        var frameSize = frame.Size();
        var corners = h.MapCorners(target.ImageWidth, target.ImageHeight);

        // Only the print's bounding box changes, so only that part is warped and searched.
        int x0 = Math.Clamp((int)Math.Floor(corners.Min(c => c.X)) - 2, 0, frameSize.Width);
        int y0 = Math.Clamp((int)Math.Floor(corners.Min(c => c.Y)) - 2, 0, frameSize.Height);
        int x1 = Math.Clamp((int)Math.Ceiling(corners.Max(c => c.X)) + 2, 0, frameSize.Width);
        int y1 = Math.Clamp((int)Math.Ceiling(corners.Max(c => c.Y)) + 2, 0, frameSize.Height);
        if (x1 - x0 < 8 || y1 - y0 < 8)
        {
            return false;
        }

        var roi = new Rect(x0, y0, x1 - x0, y1 - y0);
        var key = frame.Clone();
        using (var keyRoi = new Mat(key, roi))
        {
            var toRoi = Homography.Translation(-x0, -y0).After(h);
            using var m = new Mat(3, 3, MatType.CV_64FC1);
            var a = toRoi.ToArray();
            for (int i = 0; i < 9; i++)
            {
                m.Set(i / 3, i % 3, a[i]);
            }

            Cv2.WarpPerspective(print, keyRoi, m, roi.Size, InterpolationFlags.Linear, BorderTypes.Transparent);
        }

        var found = ChooseCorners(h, corners, frameSize);
        if (found.Length < options.MinTrackPoints)
        {
            key.Dispose();
            return false;
        }

        var inverse = h.Inverse();
        targetPoints = found.Select(p => inverse.Transform(new Vector2(p.X, p.Y))).Select(v => new Point2f(v.X, v.Y)).ToArray();
        keyPoints = found;
        keyCorners = corners;
        ReleaseKeyFrame();
        keyFrame = key;
        return true;
    }

    /// <summary>
    /// Corners of the softened print, strongest first, found once at a few sizes: a print seen
    /// small has its fine corners blurred away, so the corners come from the size nearest the view.
    /// </summary>
    private static (double Scale, Point2f[] Points)[] PrintCorners(Mat print, int count)
    {
        var levels = new List<(double, Point2f[])>();
        foreach (double scale in new[] { 1.0, 0.5, 0.25 })
        {
            using var sized = new Mat();
            Cv2.Resize(print, sized, new Size(Math.Max(8, (int)Math.Round(print.Width * scale)), Math.Max(8, (int)Math.Round(print.Height * scale))), 0, 0, InterpolationFlags.Area);
            var found = Cv2.GoodFeaturesToTrack(sized, count, 0.01, 5, null!, 5, false, 0.04);
            levels.Add((scale, found.Select(p => new Point2f((float)(p.X / scale), (float)(p.Y / scale))).ToArray()));
        }

        return [.. levels];
    }

    /// <summary>
    /// The points to follow for a key frame at <paramref name="h"/>: the print's corners at the
    /// size nearest the view, inside the slightly shrunk outline and the frame, at least 7 pixels apart.
    /// </summary>
    private Point2f[] ChooseCorners(Homography h, Vector2[] outline, Size frame)
    {
        double shown = Math.Sqrt(Math.Abs(Synthetic.SyntheticCamera.QuadArea(outline)) / ((double)target.ImageWidth * target.ImageHeight));
        var level = corners.MinBy(c => Math.Abs(Math.Log(c.Scale / shown)));

        // Shrink the outline a little so that points sit on the print, not on its edge.
        var centre = (outline[0] + outline[1] + outline[2] + outline[3]) / 4;
        var inner = outline.Select(c => centre + ((c - centre) * 0.92f)).ToArray();
        const float spacing = 7;
        var taken = new HashSet<(int, int)>();
        var chosen = new List<Point2f>(options.MaxTrackPoints);
        foreach (var p in level.Points)
        {
            var q = h.Transform(new Vector2(p.X, p.Y));
            if (q.X < 0 || q.Y < 0 || q.X >= frame.Width || q.Y >= frame.Height || !Quad.Contains(inner, q))
            {
                continue;
            }

            int cx = (int)(q.X / spacing), cy = (int)(q.Y / spacing);
            if (!FarFromTaken(chosen, taken, q, cx, cy, spacing))
            {
                continue;
            }

            taken.Add((cx, cy));
            chosen.Add(new Point2f(q.X, q.Y));
            if (chosen.Count == options.MaxTrackPoints)
            {
                break;
            }
        }

        return [.. chosen];
    }

    private static bool FarFromTaken(List<Point2f> chosen, HashSet<(int, int)> taken, Vector2 q, int cx, int cy, float spacing)
    {
        // Points lie in cells of the spacing's size, at most one per cell; only the nine cells
        // around can hold one that is too close.
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                if (!taken.Contains((cx + dx, cy + dy)))
                {
                    continue;
                }

                foreach (var c in chosen)
                {
                    if ((int)(c.X / spacing) == cx + dx && (int)(c.Y / spacing) == cy + dy
                        && Vector2.DistanceSquared(new Vector2(c.X, c.Y), q) < spacing * spacing)
                    {
                        return false;
                    }
                }
            }
        }

        return true;
    }

    private void Accept(Homography h)
    {
        homography = h;
        pose = SolvePose(h);
    }

    private TargetPose? SolvePose(Homography h)
    {
        double w = options.PhysicalWidth;
        double ph = w * target.ImageHeight / target.ImageWidth;
        var corners = h.MapCorners(target.ImageWidth, target.ImageHeight);
        var objectPoints = new[]
        {
            new Point3f((float)(-w / 2), (float)(-ph / 2), 0), new Point3f((float)(w / 2), (float)(-ph / 2), 0),
            new Point3f((float)(w / 2), (float)(ph / 2), 0), new Point3f((float)(-w / 2), (float)(ph / 2), 0),
        };
        var imagePoints = corners.Select(c => new Point2f(c.X, c.Y)).ToArray();
        using var obj = Mat.FromArray(objectPoints);
        using var img = Mat.FromArray(imagePoints);
        using var k = new Mat(3, 3, MatType.CV_64FC1, Scalar.All(0));
        k.Set(0, 0, intrinsics.Fx);
        k.Set(1, 1, intrinsics.Fy);
        k.Set(0, 2, intrinsics.Cx);
        k.Set(1, 2, intrinsics.Cy);
        k.Set(2, 2, 1.0);
        using var dist = new Mat(1, 4, MatType.CV_64FC1, Scalar.All(0));
        using var rvec = new Mat();
        using var tvec = new Mat();
        Cv2.SolvePnP(obj, img, k, dist, rvec, tvec, false, SolvePnPMethod.IPPE);
        if (rvec.Empty() || tvec.Empty())
        {
            return null;
        }

        using var rot = new Mat();
        Cv2.Rodrigues(rvec, rot);
        var r = new double[3, 3];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                r[i, j] = rot.At<double>(i, j);
            }
        }

        double[] t = [tvec.At<double>(0), tvec.At<double>(1), tvec.At<double>(2)];
        return TargetPose.FromRotationTranslation(r, t);
    }

    private TrackingResult Result(TimeSpan timestamp, int points) =>
        State == TrackingState.NotTracked
            ? new TrackingResult(State, timestamp, null, null, null, 0)
            : new TrackingResult(State, timestamp, homography, homography?.MapCorners(target.ImageWidth, target.ImageHeight), pose, points);
}

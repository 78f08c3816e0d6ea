/*
 * Runs the tracker over rendered frames of known pose and prints two reports. Run plays a swaying
 * camera path for several triggers, times each Process call and files the time by the state the
 * tracker reports, so following and detecting get separate figures. Jitter holds the pose still,
 * gathers the corners of the tracked frames and compares them with their own mean and with the
 * rendered corners. Both give each trigger a fresh tracker and feed it frames in order, with
 * timestamps one FrameTime apart.
 */
using System.Numerics;
using Pellam.Vision.Imaging;
using Pellam.Vision.Synthetic;
using Pellam.Vision.Tracking;

namespace Pellam.Bench.Vision;

/// <summary>
/// Cost of the tracker per 640 × 480 frame while it follows a moving trigger, and the jitter of
/// its corners when trigger and camera hold still and only the sensor noise changes.
/// </summary>
internal static class TrackingBench
{
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 30);

    public static void Run(int frames)
    {
        Console.WriteLine();
        Console.WriteLine("## Tracking cost per 640 × 480 frame (one thread)");
        var camera = new SyntheticCamera();
        var followed = new Timing();
        var detected = new Timing();
        var warm = new Timing();
        int lost = 0;
        foreach (int seed in new[] { 3, 11, 21, 42 })
        {
            var trigger = PatternGenerator.Trigger(seed);
            var desk = PatternGenerator.Desk(seed);

            // A hand-held phone: slow sway of tilt, roll, distance and position.
            var views = new ImageFrame[frames];
            // Rendering happens before the timed loop, so it is not part of the tracker's figures.
            // The parallel iterations need no lock because each writes only its own slot of views.
            Parallel.For(0, frames, i =>
            {
                // Same 30 frames per second as FrameTime, so the motion agrees with the timestamps
                // the tracker gets. The first pose value swings between 10 and 40 and the fourth
                // between 0.45 and 0.75, while the second grows by 1 per frame, from 40 to 339 at
                // frame 299.
                double t = i / 30.0;
                var pose = new SyntheticPose(25 + (15 * Math.Sin(t * 0.9)), 40 + (30 * t), 10 * Math.Sin(t * 0.7), 0.6 + (0.15 * Math.Sin(t * 0.5)),
                    0.5 + (0.08 * Math.Sin(t * 1.3)), 0.5 + (0.06 * Math.Cos(t * 1.1)));
                views[i] = camera.Render(trigger, pose, new Perturbation(0.7, 3, LightGradient: 0.1), seed: i, background: desk).Frame;
            });

            using var tracker = new TargetTracker(trigger, camera.Intrinsics);
            for (int i = 0; i < frames; i++)
            {
                // Which list a frame belongs to is known only afterwards; time it on a scratch one.
                warm.Start();
                var result = tracker.Process(views[i], FrameTime * i);
                warm.Stop();
                // Tracked counts as following only when the result has points; a Tracked result
                // with none goes to the lost count together with the remaining states, and its
                // time is left out of both summaries.
                var target = result.State switch
                {
                    TrackingState.Tracked when result.Points > 0 => followed,
                    TrackingState.Detected => detected,
                    _ => null,
                };
                if (target is null)
                {
                    lost++;
                }
                else
                {
                    target.Add(warm.Last);
                }
            }
        }

        Console.WriteLine($"following (state 3): {followed.Summary()}");
        Console.WriteLine($"detecting (state 2): {detected.Summary()}");
        Console.WriteLine($"frames not followed: {lost}");
    }

    public static void Jitter(int frames)
    {
        Console.WriteLine();
        Console.WriteLine($"## Corner jitter of a still trigger ({frames} frames each, only the sensor noise changes)");
        var camera = new SyntheticCamera();
        double worstRms = 0;
        foreach (var (seed, pose) in new[]
        {
            (21, new SyntheticPose(25, 40, 10, 0.6)),
            (5, new SyntheticPose(0, 0, 0, 0.5)),
            (33, new SyntheticPose(45, 120, -20, 0.8)),
            (8, new SyntheticPose(15, 300, 35, 0.35)),
        })
        {
            var trigger = PatternGenerator.Trigger(seed);
            using var tracker = new TargetTracker(trigger, camera.Intrinsics);
            var corners = new List<Vector2[]>();
            // Overwritten on each frame; since the pose is fixed inside the loop, the corners of
            // the last view serve as the reference for the whole run.
            Vector2[] truth = [];
            for (int i = 0; i < frames; i++)
            {
                var view = camera.Render(trigger, pose, new Perturbation(0.8, 4), seed: i);
                truth = view.Corners;
                var result = tracker.Process(view.Frame, FrameTime * i);
                if (result.State == TrackingState.Tracked)
                {
                    corners.Add(result.Corners!);
                }
            }

            // Each figure is the worst over the four corners, taken separately, so the three may
            // come from different corners. At least one tracked frame is needed, because Average
            // and Max throw on an empty list.
            double rms = 0, spread = 0, bias = 0;
            for (int c = 0; c < 4; c++)
            {
                // A corner that alternates 0.1 px to either side of its mean gives 0.1 for both
                // rms and spread. A constant offset from the rendered corner changes neither and
                // shows only in bias.
                var mean = corners.Aggregate(Vector2.Zero, (a, q) => a + q[c]) / corners.Count;
                rms = Math.Max(rms, Math.Sqrt(corners.Average(q => Vector2.DistanceSquared(q[c], mean))));
                spread = Math.Max(spread, corners.Max(q => Vector2.Distance(q[c], mean)));
                bias = Math.Max(bias, Vector2.Distance(mean, truth[c]));
            }

            worstRms = Math.Max(worstRms, rms);

            Console.WriteLine(FormattableString.Invariant(
                $"tilt {pose.TiltDegrees}° size {pose.SizeFraction}: worst corner {rms:F3} px RMS, at most {spread:F3} px from its mean, mean {bias:F2} px from the truth ({corners.Count} tracked frames)"));
        }

        Console.WriteLine(FormattableString.Invariant($"worst: {worstRms:F3} px RMS"));
    }
}

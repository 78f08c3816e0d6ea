/*
 * Renders synthetic camera views of a generated trigger and feeds them to a TargetTracker, then
 * checks the states, poses and corners it reports. Each test builds its own tracker from the
 * intrinsics of the camera that renders its views, so measured and true geometry can be compared
 * directly. Frames must go in one after another with rising timestamps, because the tracker
 * carries its state from one Process call to the next. The first two tests cover state changes
 * over time, the last two accuracy and steadiness.
 */
using System.Numerics;
using Pellam.Vision.Geometry;
using Pellam.Vision.Synthetic;
using Pellam.Vision.Tracking;

namespace Pellam.Vision.Tests;

public sealed class TrackerTests
{
    /// <summary>
    /// Thirty of these steps make one second to within a few ticks, so a one-second limit may fall
    /// a frame to either side.
    /// </summary>
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 30);

    [Fact]
    public void StatesRiseAsTheTriggerComesIntoViewAndFallAsItLeaves()
    {
        var trigger = PatternGenerator.Trigger(3);
        var camera = new SyntheticCamera();
        var background = PatternGenerator.Desk(77);
        using var tracker = new TargetTracker(trigger, camera.Intrinsics);

        // The print slides in from the left, rests, slides out to the right, then the camera
        // keeps looking at the empty desk for three seconds.
        var centres = new List<double>();
        // Centres are fractions of the frame width: 0.5 is the middle, while -0.8 and 1.9 put the
        // print wholly outside.
        centres.AddRange(Enumerable.Repeat(-0.8, 5));
        // Fifteen steps of 1.3 / 14, about 0.093 of the width each, from -0.8 up to exactly 0.5.
        centres.AddRange(Enumerable.Range(0, 15).Select(i => -0.8 + (1.3 * i / 14)));
        centres.AddRange(Enumerable.Repeat(0.5, 10));
        centres.AddRange(Enumerable.Range(1, 15).Select(i => 0.5 + (1.4 * i / 15)));
        centres.AddRange(Enumerable.Repeat(1.9, 90));

        var states = new List<TrackingState>();
        var time = TimeSpan.Zero;
        int frame = 0;
        foreach (double cx in centres)
        {
            var view = camera.Render(trigger, new SyntheticPose(20, 30, 5, 0.6, cx, 0.5), new Perturbation(0.7, 3), seed: frame++, background: background);
            var result = tracker.Process(view.Frame, time);
            states.Add(result.State);
            // A pose must be present in every state but NotTracked, including the two states that
            // outlast the sighting.
            Assert.Equal(result.State == TrackingState.NotTracked, result.Pose is null);
            time += FrameTime;
        }

        // Keeps a state only where it differs from the one before, so 135 frames shrink to six
        // entries. A flicker such as Tracked, ExtendedTracked, Tracked would add entries and fail
        // the comparison.
        var sequence = states.Where((s, i) => i == 0 || s != states[i - 1]).ToList();
        Assert.Equal([TrackingState.NotTracked, TrackingState.Detected, TrackingState.Tracked, TrackingState.ExtendedTracked, TrackingState.Limited, TrackingState.NotTracked], sequence);

        // Extended tracking lasts its second of frame time, then limited its second.
        int lastTracked = states.LastIndexOf(TrackingState.Tracked);
        // The sequence check above proved that each later state forms a single run, so a
        // difference of last indexes is a length in frames.
        Assert.InRange(states.LastIndexOf(TrackingState.ExtendedTracked) - lastTracked, 29, 31);
        // Counted from the last tracked frame too, so it spans both seconds: about 30 + 30 frames.
        Assert.InRange(states.LastIndexOf(TrackingState.Limited) - lastTracked, 59, 61);
    }

    /// <summary>
    /// The four calls run back to back, so only the passed times can cause these changes. The
    /// trigger is last seen at 10 s: 0.9 s later is still extended, 1.5 s is limited and 2.01 s is
    /// past both seconds.
    /// </summary>
    [Fact]
    public void TheStateClockIsTheCallersFrameTime()
    {
        var trigger = PatternGenerator.Trigger(5);
        var camera = new SyntheticCamera();
        using var tracker = new TargetTracker(trigger, camera.Intrinsics);
        var seen = camera.Render(trigger, new SyntheticPose(10, 0, 0, 0.6), Perturbation.None, 1).Frame;
        var empty = PatternGenerator.Desk(9);

        Assert.Equal(TrackingState.Detected, tracker.Process(seen, TimeSpan.FromSeconds(10)).State);
        Assert.Equal(TrackingState.ExtendedTracked, tracker.Process(empty, TimeSpan.FromSeconds(10.9)).State);
        Assert.Equal(TrackingState.Limited, tracker.Process(empty, TimeSpan.FromSeconds(11.5)).State);
        Assert.Equal(TrackingState.NotTracked, tracker.Process(empty, TimeSpan.FromSeconds(12.01)).State);
    }

    [Theory]
    [InlineData(0, 0, 0.5)]
    [InlineData(35, 60, 0.7)]
    [InlineData(50, 150, 0.8)]
    public void PoseAndCornersMatchTheRenderedView(double tilt, double direction, double size)
    {
        var trigger = PatternGenerator.Trigger(11);
        var camera = new SyntheticCamera();
        using var tracker = new TargetTracker(trigger, camera.Intrinsics, new TrackerOptions { PhysicalWidth = 0.2 });
        // The width 0.2 goes to the tracker, to this pose and to the renderer alike; translations
        // are comparable only on that shared scale.
        var pose = camera.PoseFor(new SyntheticPose(tilt, direction, 15, size), trigger.Width, trigger.Height, 0.2);
        TrackingResult? last = null;
        SyntheticView? view = null;
        for (int i = 0; i < 5; i++)
        {
            view = camera.Render(trigger, pose, 0.2, new Perturbation(0.7, 3), seed: i);
            last = tracker.Process(view.Frame, FrameTime * i);
        }

        Assert.Equal(TrackingState.Tracked, last!.State);
        // Corners are paired by index, so a right outline listed from another starting corner
        // fails as well. The worst of the four counts, not the mean.
        double cornerError = last.Corners!.Zip(view!.Corners, Vector2.Distance).Max();
        Assert.True(cornerError < 2.0, $"corner error {cornerError:F2} px");

        var truth = pose.TargetToCamera.Translation;
        var measured = last.Pose!.Value.TargetToCamera.Translation;
        // The allowance grows with distance: 2% of a translation of length 0.5 is 0.01.
        Assert.True(Vector3.Distance(truth, measured) < 0.02 * truth.Length(), $"translation {measured} against {truth}");

        // The trigger's normal (its Z axis) must point the same way.
        var nTruth = Vector3.TransformNormal(Vector3.UnitZ, pose.TargetToCamera);
        var nMeasured = Vector3.TransformNormal(Vector3.UnitZ, last.Pose.Value.TargetToCamera);
        // For unit normals the dot product is the cosine of the angle between them, so it must
        // exceed cos 3°, about 0.9986.
        Assert.True(Vector3.Dot(nTruth, nMeasured) > Math.Cos(3 * Math.PI / 180), $"normal {nMeasured} against {nTruth}");
    }

    [Fact]
    public void AStillTriggerStaysStill()
    {
        var trigger = PatternGenerator.Trigger(21);
        var camera = new SyntheticCamera();
        using var tracker = new TargetTracker(trigger, camera.Intrinsics);
        var corners = new List<Vector2[]>();
        for (int i = 0; i < 40; i++)
        {
            // Same pose every frame; only the sensor noise changes.
            var view = camera.Render(trigger, new SyntheticPose(25, 40, 10, 0.6), new Perturbation(0.8, 4), seed: i);
            var result = tracker.Process(view.Frame, FrameTime * i);
            // Frames before tracking settles are left out of the jitter figures.
            if (result.State == TrackingState.Tracked)
            {
                corners.Add(result.Corners!);
            }
        }

        // Without this floor, a tracker that dropped most frames could pass on the few it kept.
        Assert.True(corners.Count >= 35);
        double worstRms = 0, worst = 0;
        for (int c = 0; c < 4; c++)
        {
            // Jitter is measured about each corner's own mean, so a constant offset does not count
            // here.
            var mean = corners.Aggregate(Vector2.Zero, (a, q) => a + q[c]) / corners.Count;
            worstRms = Math.Max(worstRms, Math.Sqrt(corners.Average(q => Vector2.DistanceSquared(q[c], mean))));
            worst = Math.Max(worst, corners.Max(q => Vector2.Distance(q[c], mean)));
        }

        Assert.True(worstRms < 0.5, $"corner jitter {worstRms:F3} px RMS");
        Assert.True(worst < 1.0, $"corners wander up to {worst:F3} px");
    }
}

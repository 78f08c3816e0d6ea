/*
 * Checks the simulated desk against the tracking built on it. The first test converts a pose from
 * vision to engine axes and back; the second runs the desk's pictures through the real tracker in
 * a stepped world, compares the tracked object with the simulator's pose, then takes the trigger
 * away and follows the status down to NoPose.
 */
using System.Numerics;
using Pellam.Desktop.CameraSources;
using Pellam.Engine;
using Pellam.Platform.AR;
using Pellam.Vision.Imaging;
using Pellam.Vision.Synthetic;

namespace Pellam.Desktop.Tests;

public class SimulatedTrackingTests
{
    [Fact]
    public void PoseConversionPutsTheTriggerAheadWithItsFaceTowardTheCamera()
    {
        var sim = new DeskSimulator();
        sim.SetPose(new Vector2(0.2f, -0.1f), 2f, 30f, 0f);
        var pose = PoseConversion.ToEngine(sim.CurrentPose);
        // Vision's y points down; the engine's up.
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0.1f, 2f), pose.Position) < 1e-4f);
        var up = Vector3.Transform(Vector3.UnitY, pose.Rotation); // the printed face's normal
        // A dot product of 0.8 is the cosine of about 37 degrees, so the tilted face may lean that
        // far from the camera's axis and still pass.
        Assert.True(Vector3.Dot(up, -Vector3.UnitZ) > 0.8f, $"face normal {up}");
        var back = PoseConversion.ToVision(pose);
        Assert.True(Vector3.Distance(sim.CurrentPose.Translation, back.Translation) < 1e-4f);
    }

    [Fact]
    public void ATrackedTriggerOfTheSimulatorMovesItsObjectOntoThePose()
    {
        using var world = new World();
        var trigger = PatternGenerator.Trigger(3);
        var png = ImageCodec.EncodePng(trigger);
        var sim = new DeskSimulator();
        sim.AddTrigger("poster", trigger);
        sim.SetPose(new Vector2(0.1f, 0f), 1.8f, 25f, 10f);
        // The loader answers any request with the same PNG, so the tracker learns the very picture
        // the desk shows.
        using var tracker = new VisionTrackerBackend(_ => png);
        var session = world.AddSystem(new ArSession { Camera = sim, Tracker = tracker });
        world.AddSystem(new CameraSourceSystem());
        var arCamera = new GameObject("ARCamera");
        session.ArCamera = arCamera.Transform;
        var template = new GameObject("ImageTarget");
        var target = session.Finder.EnableTracking(new TargetSearchResult("t", "poster", "{}", null), template)!;
        var states = new List<TrackingStatus>();
        // Ten steps are a third of a second of world time. Tracked has to appear in at least one
        // of them, and the pose is compared after the last.
        for (var i = 0; i < 10; i++)
        {
            world.Step(1.0 / 30);
            states.Add(target.CurrentStatus);
        }
        Assert.Contains(TrackingStatus.Tracked, states);
        var expected = PoseConversion.ToEngine(sim.CurrentPose);
        Assert.True(Vector3.Distance(expected.Position, template.Transform.Position) < 0.05f, $"{template.Transform.Position} vs {expected.Position}");
        Assert.True(Rotation.Angle(expected.Rotation, template.Transform.Rotation) < 3f);
        // Only the height to width ratio is compared, to three decimals, not the size itself.
        Assert.Equal(trigger.Height / (float)trigger.Width, target.Size.Y / target.Size.X, 3);

        sim.Select(-1); // the trigger leaves the view
        var after = new List<TrackingStatus>();
        // Three seconds of steps, noting a status only when it changes, so the list holds the
        // order of states and not how long each lasted. The first step's status is noted too, so
        // Tracked must already be gone by then.
        for (var i = 0; i < 90; i++)
        {
            world.Step(1.0 / 30);
            if (after.Count == 0 || after[^1] != target.CurrentStatus) after.Add(target.CurrentStatus);
        }
        Assert.Equal(new[] { TrackingStatus.ExtendedTracked, TrackingStatus.Limited, TrackingStatus.NoPose }, after);
    }
}

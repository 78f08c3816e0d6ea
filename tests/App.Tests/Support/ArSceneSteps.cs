using System.Numerics;
using Pellam.App;
using Pellam.Engine;

namespace Pellam.App.Tests.Support;

/// <summary>What the rigs that run the app's whole AR scene share: one finger's frame, and leaving no scene state behind.</summary>
internal static class ArSceneSteps
{
    /// <summary>One frame with one finger at <paramref name="point"/> in <paramref name="phase"/>.</summary>
    public static void Touch(World world, FakeCamera camera, Vector2 point, TouchPhase phase, double frame)
    {
        camera.Next();
        world.Input.BeginFrame();
        world.Input.FeedTouch(new Pellam.Engine.Touch(0, point, Vector2.Zero, phase));
        world.Step(frame);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; the network and the decoders run beside the frames, so the wall clock bounds the wait.</summary>
    public static void StepUntil(Func<bool> condition, string what, Action step)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("timed out waiting for " + what);
            step();
            Thread.Yield();
        }
    }

    /// <summary>The persistent manager, the current record and the tracking handler's flags go with the world.</summary>
    public static void TearDown(World world)
    {
        if (ApplicationManager.Instance is { } m) EngineObject.DestroyImmediate(m.GameObject);
        SimpleCloudHandler.jsonResponse = null;
        CustomDefaultTrackableEventHandler.isNewResult = false;
        CustomDefaultTrackableEventHandler.isNewResultAnalytics = false;
        world.Dispose();
    }
}

/*
 * Checks when coroutines resume within a frame and what stops them. Host offers one routine for
 * each kind of wait and logs every mark together with the frame number, as in "b@2". Its
 * LateUpdate logs as well, which places a resumption before or after that phase. Make steps one
 * frame and clears the log, so each test begins at frame 1 with an empty list.
 */
using System.Collections;
using Pellam.Engine;

namespace Pellam.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();
        public bool Flag;

        public void Mark(string s) => Log.Add($"{s}@{World.Time.FrameCount}");

        protected internal override void LateUpdate() => Log.Add($"late@{World.Time.FrameCount}");

        public IEnumerator Frames()
        {
            Mark("a");
            yield return null;
            Mark("b");
            yield return null;
            Mark("c");
        }

        public IEnumerator Seconds(float s)
        {
            yield return new WaitForSeconds(s);
            Mark("done");
        }

        public IEnumerator Until()
        {
            yield return new WaitUntil(() => Flag);
            Mark("until");
        }

        public IEnumerator EndOfFrame()
        {
            yield return new WaitForEndOfFrame();
            Mark("eof");
        }

        public IEnumerator Outer()
        {
            Mark("outer-start");
            yield return Inner();
            Mark("outer-end");
        }

        private IEnumerator Inner()
        {
            Mark("inner-start");
            yield return null;
            Mark("inner-end");
        }

        public IEnumerator WaitsFor(Coroutine other)
        {
            yield return other;
            Mark("other-finished");
        }

        /// <summary>
        /// Has no end of its own, so it must yield in each round; otherwise StartCoroutine would
        /// never return.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true)
            {
                Mark("tick");
                yield return null;
            }
        }

        /// <summary>
        /// Yields once before it throws, so the exception arises inside a frame step and not inside
        /// StartCoroutine.
        /// </summary>
        public IEnumerator Fails()
        {
            yield return null;
            throw new InvalidOperationException("routine failure");
        }
    }

    private static (World, Host) Make()
    {
        var world = new World();
        var host = new GameObject("host").AddComponent<Host>();
        world.Step(0.01); // frame 1
        host.Log.Clear();
        return (world, host);
    }

    [Fact]
    public void YieldNullResumesOncePerFrameAfterTheUpdates()
    {
        var (world, host) = Make();
        // The underscore is a real variable here, not a discard, and disposes the world when the
        // test ends.
        using var _ = world;
        host.StartCoroutine(host.Frames());
        // StartCoroutine itself runs the routine up to its first yield, so "a" is logged before
        // the next frame.
        Assert.Equal(new[] { "a@1" }, host.Log);
        world.Step(0.01);
        world.Step(0.01);
        world.Step(0.01);
        Assert.Equal(new[] { "a@1", "b@2", "late@2", "c@3", "late@3", "late@4" }, host.Log);
    }

    [Fact]
    public void WaitForSecondsResumesOnTheFirstFrameAtOrPastTheTime()
    {
        var (world, host) = Make();
        using var _ = world;
        // Starts at 0.01 s, so the wait is over at 0.51. The first run ends at 0.50 and the second
        // at 0.52.
        host.StartCoroutine(host.Seconds(0.5f));
        world.RunFor(0.49, 0.01);
        Assert.DoesNotContain(host.Log, s => s.StartsWith("done"));
        world.RunFor(0.02, 0.01);
        Assert.Contains(host.Log, s => s.StartsWith("done"));
    }

    [Fact]
    public void WaitUntilChecksEachFrameAndEndOfFrameRunsAfterLateUpdate()
    {
        var (world, host) = Make();
        using var _ = world;
        host.StartCoroutine(host.Until());
        // Runs frames 2 to 4 with the flag off, so the flag set afterwards is first seen in frame
        // 5.
        world.StepFrames(3);
        Assert.DoesNotContain(host.Log, s => s.StartsWith("until"));
        host.Flag = true;
        world.Step(0.01);
        Assert.Contains("until@5", host.Log);

        host.Log.Clear();
        host.StartCoroutine(host.EndOfFrame());
        world.Step(0.01);
        Assert.Equal(new[] { "late@6", "eof@6" }, host.Log);
    }

    [Fact]
    public void NestedRoutinesRunInlineAndAHandleCanBeAwaited()
    {
        var (world, host) = Make();
        using var _ = world;
        var outer = host.StartCoroutine(host.Outer());
        host.StartCoroutine(host.WaitsFor(outer));
        // The inner routine begins in the same call as the outer one, without a frame between
        // them, while the waiting routine has logged nothing yet.
        Assert.Equal(new[] { "outer-start@1", "inner-start@1" }, host.Log);
        world.Step(0.01);
        Assert.Contains("inner-end@2", host.Log);
        // The outer routine continues in the very frame its inner one ends.
        Assert.Contains("outer-end@2", host.Log);
        Assert.False(outer.IsRunning);
        world.Step(0.01);
        var finished = host.Log.FindIndex(s => s.StartsWith("other-finished"));
        // Only the order is checked, since the waiting routine may resume in the same frame or the
        // next.
        Assert.True(finished > host.Log.IndexOf("outer-end@2"));
    }

    [Fact]
    public void DeactivationAndDestructionStopRoutinesButDisablingTheBehaviourDoesNot()
    {
        var (world, host) = Make();
        using var _ = world;
        var co = host.StartCoroutine(host.Forever());
        host.Enabled = false;
        world.Step(0.01);
        // The first tick came from StartCoroutine, so "tick@2" proves that the routine still
        // advances while the behaviour is disabled.
        Assert.Contains("tick@2", host.Log);

        host.Enabled = true;
        host.GameObject.SetActive(false);
        Assert.False(co.IsRunning);
        host.GameObject.SetActive(true);
        // Activating the object again does not revive the routine: frames 3 and 4 pass without a
        // tick.
        world.StepFrames(2);
        Assert.DoesNotContain("tick@3", host.Log);

        var co2 = host.StartCoroutine(host.Forever());
        EngineObject.DestroyImmediate(host.GameObject);
        Assert.False(co2.IsRunning);
        Assert.Equal(0, world.Routines.Count);
    }

    [Fact]
    public void StoppingByHandleAndByNameAndAFailingRoutineIsLoggedAndEnds()
    {
        var (world, host) = Make();
        using var _ = world;
        var a = host.StartCoroutine(host.Forever());
        host.StopCoroutine(a);
        host.StartCoroutine(host.Forever());
        // The name is that of the iterator method, so the routine is found without its handle.
        host.StopCoroutine(nameof(Host.Forever));
        var f = host.StartCoroutine(host.Fails());
        world.StepFrames(2);
        // Each Forever ticked once on starting and was stopped before the next frame, which makes
        // two ticks in total.
        Assert.Equal(2, host.Log.Count(s => s.StartsWith("tick")));
        Assert.False(f.IsRunning);
        Assert.Contains(world.Logger.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("routine failure"));
    }

    [Fact]
    public void StartingOnAnInactiveObjectLogsAndDoesNothing()
    {
        var (world, host) = Make();
        using var _ = world;
        host.GameObject.SetActive(false);
        // A handle is returned even though nothing starts. The empty log shows that not even the
        // part before the first yield ran.
        var co = host.StartCoroutine(host.Frames());
        Assert.False(co.IsRunning);
        Assert.Empty(host.Log);
        Assert.Contains(world.Logger.Entries, e => e.Level == LogLevel.Error);
    }
}

/*
 * Checks the animator's state machine by stepping a world by hand and reading back the current
 * state and the object's local X. The X ranges of the clips do not overlap (Idle 0 to 1, Walk 10
 * to 20, Wave 100 to 101), so a position shows both which state is playing and how far its clip
 * has run. Scene builds the world, the controller and a Walker for one test. Walker writes
 * "Walking" in every Update, so the tests that set parameters themselves disable it first.
 */
using Pellam.Engine;

namespace Pellam.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The curve runs straight from second 0 to second 1, so X after t seconds is fromX + t * (toX
    /// - fromX): Walk at 0.5 s gives 10 + 0.5 * 10 = 15.
    /// </summary>
    private static AnimationClip Clip(string name, float fromX, float toX, WrapMode wrap = WrapMode.Loop)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        clip.SetCurve("", typeof(Transform), AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0, fromX, 1, toX));
        return clip;
    }

    /// <summary>Idle (x 0 → 1) ⇄ Walk (x 10 → 20) on the bool "Walking"; "Wave" from any state on a trigger, back to Idle when done.</summary>
    private static AnimatorController Controller()
    {
        var c = new AnimatorController("Person");
        c.AddParameter("Walking", AnimatorControllerParameterType.Bool);
        c.AddParameter("Wave", AnimatorControllerParameterType.Trigger);
        var idle = c.AddState("Idle", Clip("IdleClip", 0, 1));
        var walk = c.AddState("Walk", Clip("WalkClip", 10, 20));
        var wave = c.AddState("Wave", Clip("WaveClip", 100, 101, WrapMode.Once));
        idle.AddTransition(walk).When("Walking");
        walk.AddTransition(idle).When("Walking", false);
        c.AddAnyStateTransition(wave).AddCondition(AnimatorConditionMode.If, 0, "Wave");
        // No condition is added here, so the end of the Wave clip alone leads back to Idle.
        wave.AddTransition(idle).HasExitTime = true;
        return c;
    }

    private sealed class Walker : Behaviour
    {
        public bool WantWalk;

        protected internal override void Update() => GetComponent<Animator>()!.SetBool("Walking", WantWalk);
    }

    private static (World, Animator, Walker) Scene()
    {
        var world = new World();
        world.AddSystem(new AnimationSystem());
        var go = new GameObject("Person");
        var animator = go.AddComponent<Animator>();
        animator.Controller = Controller();
        return (world, animator, go.AddComponent<Walker>());
    }

    [Fact]
    public void ABoolSwitchesStatesInTheFrameItIsSetAndBack()
    {
        var (world, animator, walker) = Scene();
        using var _w = world;
        Assert.Equal("Idle", animator.CurrentStateName);
        // The first frame samples the clip at time 0, so three frames of 0.1 s reach 0.2 and not
        // 0.3.
        world.StepFrames(3, 0.1);
        Assert.Equal(0.2f, animator.Transform.LocalPosition.X, 3);

        walker.WantWalk = true;
        // Walker sets the bool during Update and the state changes within that same frame, with
        // Walk shown at its very start.
        world.Step(0.1);
        Assert.Equal("Walk", animator.CurrentStateName);
        Assert.True(animator.GetBool("Walking"));
        Assert.Equal(10f, animator.Transform.LocalPosition.X, 3);
        world.StepFrames(5, 0.1);
        Assert.Equal(15f, animator.Transform.LocalPosition.X, 3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);

        walker.WantWalk = false;
        world.Step(0.1);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(0f, animator.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void TriggersFireOnceAndExitTimesWaitForTheClip()
    {
        var (world, animator, walker) = Scene();
        using var _w = world;
        walker.Enabled = false;
        world.Step(0.1);
        animator.SetTrigger("Wave");
        world.Step(0.1);
        Assert.Equal("Wave", animator.CurrentStateName);
        Assert.False(animator.GetBool("Wave"));

        // The frame that entered Wave showed time 0, so nine more reach 0.9 s and the tenth
        // completes the clip.
        world.StepFrames(9, 0.1);
        Assert.Equal("Wave", animator.CurrentStateName);
        Assert.Equal(100.9f, animator.Transform.LocalPosition.X, 3);
        world.Step(0.1);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void PlayJumpsToAStateAndUnknownNamesAreLogged()
    {
        var (world, animator, walker) = Scene();
        using var _w = world;
        walker.Enabled = false;
        // While "Walking" is false, the transition from Walk to Idle would leave the state that
        // Play jumps to.
        animator.SetBool("Walking", true);
        Assert.True(animator.Play("Walk", 0.5f));
        world.Step(0.1);
        Assert.Equal(15f, animator.Transform.LocalPosition.X, 3);

        Assert.False(animator.Play("Fly"));
        animator.SetBool("Running", true);
        animator.SetFloat("Walking", 2f);
        Assert.False(animator.GetBool("Running"));
        // One warning each for Play with an unknown state, SetBool on an unknown name, SetFloat on
        // a bool parameter and GetBool on an unknown name.
        Assert.Equal(4, world.Logger.Entries.Count(e => e.Level == LogLevel.Warning));

        // Turned off, the animator keeps its state and does not move the object.
        animator.Enabled = false;
        var x = animator.Transform.LocalPosition.X;
        world.StepFrames(3, 0.1);
        Assert.Equal(x, animator.Transform.LocalPosition.X);
        animator.Enabled = true;
        Assert.Equal("Walk", animator.CurrentStateName);
    }
}

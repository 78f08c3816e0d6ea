/*
 * Plays animation clips in a small world stepped by hand, so each expected value follows from the
 * number of frames and their length. MoveAndBlink builds the clip and Scene puts it on an object
 * with a child; a test then starts the player, steps the world and reads the animated properties.
 * The first step after starting shows time 0, so n steps of 0.1 s reach (n − 1) × 0.1 s. The curve
 * test evaluates curves alone, without a world.
 */
using System.Numerics;
using Pellam.Engine;

namespace Pellam.Engine.Tests.Animation;

public class AnimationTests
{
    private const double Frame = 0.1;

    /// <summary>Moves the object from x = 0 to 2 over a second; its child "Light" is on, off from 0.5 s.</summary>
    private static AnimationClip MoveAndBlink(WrapMode wrap)
    {
        var clip = new AnimationClip("MoveAndBlink") { WrapMode = wrap };
        // The first argument is a path from the animated object: empty for the object itself,
        // "Light" for the child of that name. Renaming the child in Scene would leave this curve
        // without its target.
        clip.SetCurve("", typeof(Transform), AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0, 0, 1, 2));
        clip.SetCurve("Light", typeof(GameObject), AnimatedProperty.Active, AnimationCurve.Steps((0, 1), (0.5f, 0), (1, 0)));
        return clip;
    }

    /// <summary>
    /// The caller owns the returned world and disposes of it. The player is not started here, and
    /// autoPlay only sets its flag.
    /// </summary>
    private static (World World, Engine.Animation Player, GameObject Light) Scene(AnimationClip clip, bool autoPlay = false)
    {
        var world = new World();
        world.AddSystem(new AnimationSystem());
        var go = new GameObject("Mover");
        var light = new GameObject("Light");
        light.Transform.SetParent(go.Transform, false);
        var player = go.AddComponent<Engine.Animation>();
        player.PlayAutomatically = autoPlay;
        player.AddClip(clip);
        return (world, player, light);
    }

    [Fact]
    public void ALoopingClipMovesTheObjectAndSwitchesAChildOverTime()
    {
        var (world, player, light) = Scene(MoveAndBlink(WrapMode.Loop));
        using var _w = world;
        var mover = player.Transform;
        // The starting x of 9 is overwritten by the first frame, while y and z have no curve and
        // must survive.
        mover.LocalPosition = new Vector3(9, 3, 4);
        Assert.True(player.Play("MoveAndBlink"));

        var xs = new List<float>();
        var lit = new List<bool>();
        for (var i = 0; i < 13; i++)
        {
            world.Step(Frame);
            xs.Add(mover.LocalPosition.X);
            lit.Add(light.ActiveSelf);
        }
        // Frame 0 shows time 0, then each frame adds 0.1 s; at 1 s the loop starts again.
        var expected = new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1.0f, 1.2f, 1.4f, 1.6f, 1.8f, 0f, 0.2f, 0.4f };
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], xs[i], 3);
        Assert.Equal(new[] { true, true, true, true, true, false, false, false, false, false, true, true, true }, lit);
        // Only the animated axis moves.
        Assert.Equal(new Vector3(0.4f, 3, 4), mover.LocalPosition, new Vec3Comparer(1e-4f));
        Assert.True(player.IsPlaying);
        // The state's time keeps counting across loops: 13 frames give 1.2 s, although the object
        // is at x = 0.4, the place for 0.2 s.
        Assert.Equal(1.2f, player["MoveAndBlink"]!.Time, 3);
    }

    /// <summary>
    /// At 1.5 s, PingPong is on its way back and Loop is in its second round; both are at 0.5 s of
    /// the clip, so x = 1. The 2.25 s row tells PingPong's second forward run: 0.25 s in, x = 0.5.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 1.5, 2f, false)]
    [InlineData(WrapMode.ClampForever, 1.5, 2f, true)]
    [InlineData(WrapMode.PingPong, 1.5, 1f, true)]
    [InlineData(WrapMode.Loop, 1.5, 1f, true)]
    [InlineData(WrapMode.PingPong, 2.25, 0.5f, true)]
    public void WrapModesDecideWhatHappensPastTheEnd(WrapMode wrap, double seconds, float x, bool stillPlaying)
    {
        var (world, player, _) = Scene(MoveAndBlink(wrap));
        using var _w = world;
        player.Play("MoveAndBlink");
        // This step uses up the frame that shows time 0, so the run below ends at exactly the
        // given number of seconds.
        world.Step(0.05);
        world.RunFor(seconds, 0.05);
        Assert.Equal(x, player.Transform.LocalPosition.X, 3);
        Assert.Equal(stillPlaying, player.IsPlaying);
    }

    [Fact]
    public void PlayerControlsSpeedStopAndUnknownClips()
    {
        var clip = MoveAndBlink(WrapMode.ClampForever);
        var (world, player, _) = Scene(clip, autoPlay: true);
        using var _w = world;
        player.Clip = clip;
        // Play is not called: with the default clip set, switching the component off and on starts
        // it, before any frame has run.
        player.Enabled = false;
        player.Enabled = true;
        Assert.True(player.IsPlayingClip("MoveAndBlink"));

        player["MoveAndBlink"]!.Speed = 2f;
        // Four frames advance the time three times: 3 × 0.1 s × speed 2 = 0.6 s, which puts x at
        // 1.2.
        world.StepFrames(4, Frame);
        Assert.Equal(1.2f, player.Transform.LocalPosition.X, 3);
        Assert.Equal(0.6f, player["MoveAndBlink"]!.NormalizedTime, 3);

        player.Stop();
        world.StepFrames(3, Frame);
        Assert.False(player.IsPlaying);
        // Stopping rewinds the time to 0 but leaves the object where the last frame put it.
        Assert.Equal(1.2f, player.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, player["MoveAndBlink"]!.Time);

        Assert.False(player.Play("Dance"));
        Assert.Contains(world.Logger.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Dance'"));
        // The length is the time of the last key, unaffected by the doubled playing speed.
        Assert.Equal(1f, clip.Length);
    }

    [Fact]
    public void ClipsDriveNumbersOnComponentsAndCopiesPlayOnTheirOwn()
    {
        var clip = new AnimationClip("Glow") { WrapMode = WrapMode.ClampForever };
        clip.SetCurve("", typeof(Lamp), nameof(Lamp.Level), AnimationCurve.Linear(0, 0, 1, 10));
        // A dotted name reaches into a property's value, here one channel of the colour.
        clip.SetCurve("", typeof(Lamp), "Tint.G", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("", typeof(Lamp), nameof(Lamp.Enabled), AnimationCurve.Steps((0, 1), (0.5f, 0)));
        using var world = new World();
        world.AddSystem(new AnimationSystem());
        var go = new GameObject("Lamp");
        var lamp = go.AddComponent<Lamp>();
        var player = go.AddComponent<Engine.Animation>();
        player.AddClip(clip);
        player.Play("Glow");
        world.StepFrames(4, Frame);
        Assert.Equal(3f, lamp.Level, 3);
        Assert.Equal(0.3f, lamp.Tint.G, 3);
        Assert.True(lamp.Enabled);

        // Copied at 0.3 s, so the copy starts with Level 3. Stopping its player freezes that value
        // while the first lamp goes on to 0.6 s, past the 0.5 s key that switches it off.
        var copy = EngineObject.Instantiate(go);
        var copyPlayer = copy.GetComponent<Engine.Animation>()!;
        copyPlayer.Stop();
        world.StepFrames(3, Frame);
        Assert.Equal(6f, lamp.Level, 3);
        Assert.False(lamp.Enabled);
        Assert.Equal(3f, copy.GetComponent<Lamp>()!.Level, 3);
        Assert.True(player.IsPlaying);
    }

    /// <summary>
    /// Times before the first key and after the last give the end values. Easing follows 3t² − 2t³:
    /// at 0.25 that is 0.1875 − 0.03125 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0.15625f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(3f, 2f, 1f)]
    public void CurvesInterpolateStraightOrEasedAndHoldTheirEnds(float time, float linear, float eased)
    {
        Assert.Equal(linear, AnimationCurve.Linear(0, 0, 1, 2).Evaluate(time), 5);
        Assert.Equal(eased, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(time), 5);
        var steps = AnimationCurve.Steps((0, 5), (1, 7));
        // A step holds its key's value until the next key, which takes effect at exactly its own
        // time.
        Assert.Equal(time >= 1 ? 7f : 5f, steps.Evaluate(time));
    }

    private sealed class Lamp : Behaviour
    {
        public float Level { get; set; }

        /// <summary>
        /// Black starts the green channel at 0, so the 0.3 read in the test can only come from the
        /// curve.
        /// </summary>
        public Color Tint { get; set; } = Color.Black;
    }

    private sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}

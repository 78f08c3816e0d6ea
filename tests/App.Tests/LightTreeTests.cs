/*
 * Checks a tree that lights its lamps in turn by day and, when tapped, goes dark while its elves
 * sleep. Each test builds a fresh Tree fixture, which wires a small scene and runs one frame, then
 * moves time on only by stepping the world in fixed 1/60 s frames. Taps enter as touch input at
 * the tree's projected screen position, and the tests read the outcome from the component, the
 * elves and the scene objects.
 */
using Pellam.Engine;
using Pellam.Media;

namespace Pellam.App.Tests;

/// <summary>The lit tree and its elves on the manual clock, tapped through the camera and the tap system.</summary>
public sealed class LightTreeTests
{
    private const float Frame = 1f / 60;

    private sealed class Tree : IDisposable
    {
        public readonly World World = new();
        public readonly LightTree Component;
        public readonly Elf[] Elves;
        public readonly GameObject Night;

        public Tree()
        {
            World.AddSystem(new AnimationSystem());
            World.AddSystem(new TapSystem());
            World.Screen.SetSize(400, 400);
            var camera = new GameObject("ARCamera");
            camera.Tag = "MainCamera";
            camera.AddComponent<Camera>();
            Night = new GameObject("Night");
            Night.Transform.SetParent(camera.Transform, false);
            var tree = Primitives.Create(PrimitiveType.Cube, "Tree");
            tree.Transform.Position = new System.Numerics.Vector3(0, 0, 3);
            // Kept inactive until lights, sounds and elves are assigned, so the component first
            // becomes active with its fields filled.
            tree.SetActive(false);
            Component = tree.AddComponent<LightTree>();
            Component.lights = Enumerable.Range(0, 3).Select(i => new GameObject("Light" + i)).ToArray();
            Component.dayAudio = new GameObject("Day").AddComponent<AudioSource>();
            Component.nightAudio = new GameObject("NightSound").AddComponent<AudioSource>();
            Elves = Enumerable.Range(0, 2).Select(i =>
            {
                var elf = new GameObject("Elf" + i);
                var anim = elf.AddComponent<Animation>();
                // The lengths matter to the frame counts in the tests: "Wake" at 0.75 s takes 45
                // frames.
                foreach (var (clip, length) in new[] { ("Take001", 1f), ("Sleep", 0.5f), ("Wake", 0.75f) })
                {
                    var c = new AnimationClip(clip);
                    c.SetCurve("", typeof(Transform), "LocalPosition.y", AnimationCurve.Linear(0, 0, length, 0.1f));
                    anim.AddClip(c);
                }
                return elf.AddComponent<Elf>();
            }).ToArray();
            Component.elfs = Elves;
            tree.SetActive(true);
            World.Step(Frame);
        }

        /// <summary>
        /// Gives -1 when no light is on. With several on it would report just the first, so the day
        /// test also counts the active ones.
        /// </summary>
        public int Lit => Array.FindIndex(Component.lights, l => l.ActiveSelf);

        /// <summary>
        /// Press and release go in separate frames, so one tap also advances the world by two
        /// frames.
        /// </summary>
        public void Tap()
        {
            var p = Camera.GetMain(World)!.WorldToScreenPoint(Component.Transform.Position);
            var point = new System.Numerics.Vector2(p.X, p.Y);
            World.Input.BeginFrame();
            World.Input.FeedTouch(new Touch(0, point, System.Numerics.Vector2.Zero, TouchPhase.Began));
            World.Step(Frame);
            World.Input.BeginFrame();
            World.Input.FeedTouch(new Touch(0, point, System.Numerics.Vector2.Zero, TouchPhase.Ended));
            World.Step(Frame);
            // Opens a new input frame after the release, because the loops in the tests step the
            // world without doing so.
            World.Input.BeginFrame();
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void ByDayOneLightAtATimeStepsEveryEightTenthsOfASecond()
    {
        using var tree = new Tree();
        Assert.Equal(-1, tree.Lit);
        Assert.False(tree.Night.ActiveSelf);
        Assert.True(tree.Component.dayAudio!.Enabled);
        Assert.False(tree.Component.nightAudio!.Enabled);
        var seen = new List<(int Light, double At)>();
        for (var i = 0; i < 60 * 4; i++)
        {
            tree.World.Step(Frame);
            // Records changes only, plus the state after the first step, which is the leading -1.
            // Four changes 49 frames apart need about 196 of the 240 frames.
            if (seen.Count == 0 || seen[^1].Light != tree.Lit) seen.Add((tree.Lit, tree.World.Time.TimeSinceStart));
            Assert.True(tree.Component.lights.Count(l => l.ActiveSelf) <= 1);
        }
        Assert.Equal([-1, 0, 1, 2, 0], seen.Select(s => s.Light).Take(5));
        // The first frame past 0.8 s of the timer: 49 frames of 1/60 s each step.
        Assert.Equal(49 * Frame, seen[2].At - seen[1].At, 3);
    }

    [Fact]
    public void ATapPutsTheElvesToSleepAtNightAndTheNextWakesThemToTheChaseFromTheFirstLight()
    {
        using var tree = new Tree();
        // Two seconds is long enough for a light to be on, so the -1 after the tap shows that the
        // tap put it out.
        for (var i = 0; i < 120; i++) tree.World.Step(Frame);
        tree.Tap();
        Assert.All(tree.Elves, e => Assert.True(e.IsSleeping));
        Assert.False(tree.Component.lighting);
        Assert.Equal(-1, tree.Lit);
        Assert.Equal(-1, tree.Component.index);
        Assert.True(tree.Night.ActiveSelf);
        Assert.True(tree.Component.nightAudio!.Enabled);
        Assert.False(tree.Component.dayAudio!.Enabled);
        // Well past the 0.8 s interval, so a chase still running would have lit something.
        for (var i = 0; i < 120; i++) tree.World.Step(Frame);
        Assert.Equal(-1, tree.Lit);

        tree.Tap();
        Assert.True(tree.Component.lighting);
        Assert.False(tree.Night.ActiveSelf);
        Assert.True(tree.Component.dayAudio.Enabled);
        Assert.True(tree.Elves[0].anim!.IsPlayingClip("Wake"));
        // Awake again once the "Wake" clip has run; the chase starts over from the first light.
        for (var i = 0; i < 50; i++) tree.World.Step(Frame);
        Assert.All(tree.Elves, e => Assert.False(e.IsSleeping));
        Assert.True(tree.Elves[0].anim!.IsPlayingClip("Take001"));
        // Stops at the first light to come on; the 60-frame limit exceeds one 49-frame interval,
        // and if none lights the next assert fails on -1.
        for (var i = 0; i < 60 && tree.Lit < 0; i++) tree.World.Step(Frame);
        Assert.Equal(0, tree.Lit);
    }
}

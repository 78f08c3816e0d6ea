/*
 * Drives trigger-shown models through a simulated AR world and checks the state of their
 * components after taps, key input, lost triggers and elapsed time. Every test but the winery one
 * starts in Show, which feeds the rig a JSON trigger, steps it and returns the scene object from
 * its slot. From there a test taps the model or feeds keys, advances the clock and reads the
 * component back. xUnit builds a new instance for each test, so each has its own rig with physics
 * and clip playback added before the first step. The gallery flag is static and outlives the rig,
 * so Dispose clears it.
 */
using System.Numerics;
using Pellam.App.Tests.Support;
using Pellam.Engine;
using Pellam.Media;

namespace Pellam.App.Tests;

/// <summary>
/// The models with behaviours of their own, shown on their triggers in the AR scene and tapped
/// through the camera and the tap system, on the manual clock.
/// </summary>
public sealed class ModelBehaviourTests : IDisposable
{
    private readonly LayerRig rig = new();

    /// <summary>The engine systems the desktop host runs beside the scene: physics steps and clip playback.</summary>
    public ModelBehaviourTests()
    {
        rig.World.AddSystem(new PhysicsSystem());
        rig.World.AddSystem(new AnimationSystem());
    }

    public void Dispose()
    {
        // Left set by a lamp test that failed halfway, this static flag would switch the lamp off
        // in whichever test ran next.
        RecordingController._openGallerybool = false;
        rig.Dispose();
    }

    /// <summary>
    /// Maps the model key a trigger carries to the slot name GetSlot expects. Show indexes it
    /// directly, so a key missing here throws before any assertion is reached.
    /// </summary>
    private static readonly Dictionary<string, string> Slots = new()
    {
        ["sheenra"] = nameof(ThreeDModelsController.Sheenra), ["riddle"] = nameof(ThreeDModelsController.Lybrnth),
        ["rosebud"] = nameof(ThreeDModelsController.Rosebud), ["crystal"] = nameof(ThreeDModelsController.molecular),
        ["handset"] = nameof(ThreeDModelsController.iPhoneX), ["outdoor"] = nameof(ThreeDModelsController.outsideView),
    };

    /// <summary>A "3d" trigger with the model of this key, found; the model shown over it.</summary>
    private GameObject Show(string key)
    {
        rig.Show(new JsonResponse { type = "3d", model = key });
        rig.Step();
        var model = rig.Dispatcher.threeDModelsController!.GetSlot(Slots[key])!;
        Assert.True(model.ActiveInHierarchy, key + " is shown");
        return model;
    }

    /// <summary>
    /// The collider's bounds are read afresh on each call, so a model that has turned or grown is
    /// tapped where it now stands.
    /// </summary>
    private void TapModel(GameObject model) => rig.TapAt(model.GetComponent<BoxCollider>()!.Bounds.Center);

    [Fact]
    public void TheLampLightsAndHumsOnATapGoesOffOnTheNextAndCannotStayOnWhileTheGalleryOpens()
    {
        var model = Show("sheenra");
        var lamp = model.GetComponent<LightController>()!;
        Assert.Contains(rig.World.Logger.Entries, e => e.Message == "Light Controller End");
        Assert.False(lamp.lightObjects!.ActiveSelf);
        Assert.NotNull(lamp.limiAS);

        // The Light is fetched once while its object is inactive, then looked for among the
        // world's enabled lights. That checks the light itself as well as the object's active
        // flag.
        var glow = lamp.lightObjects.GetComponent<Light>()!;
        Assert.DoesNotContain(glow, Light.AllEnabled(rig.World));
        TapModel(model);
        Assert.True(lamp.lightObjects.ActiveSelf);
        Assert.Contains(glow, Light.AllEnabled(rig.World));
        Assert.True(lamp.limiAS!.IsPlaying);
        Assert.True(lamp.animController!.IsPlaying);
        Assert.Equal(1, rig.Count("sound play"));

        TapModel(model);
        Assert.False(lamp.lightObjects.ActiveSelf);
        Assert.DoesNotContain(glow, Light.AllEnabled(rig.World));
        Assert.False(lamp.limiAS.IsPlaying);
        Assert.False(lamp.animController.IsPlaying);

        // On, then the gallery opens: the next frame switches it off, and it stays off.
        TapModel(model);
        // The flag goes up while the lamp is on, so the following steps have something to switch
        // off. Three steps must bring the "disable" count to at least three: the switching off
        // repeats for as long as the flag is set.
        RecordingController._openGallerybool = true;
        rig.Step(3);
        Assert.False(lamp.lightObjects.ActiveSelf);
        Assert.False(lamp.limiAS.IsPlaying);
        Assert.True(rig.Count("disable") >= 3);

        // The first tap afterwards clears the flag and switches it on.
        TapModel(model);
        Assert.False(RecordingController._openGallerybool);
        Assert.True(lamp.lightObjects.ActiveSelf);
        // Further steps show that the cleared flag no longer puts the lamp out.
        rig.Step(5);
        Assert.True(lamp.lightObjects.ActiveSelf);
    }

    [Fact]
    public void TheMazeBallStaysInsideItsWallsOverTenThousandStepsOfRandomTilt()
    {
        var model = Show("riddle");
        var board = model.GetComponent<MazeBoard>()!;
        var maze = model.GetComponent<LybrnthController>()!;
        Assert.True(board.ball!.UseGravity);
        // A fixed seed gives the same tilts on each run, so a failure can be repeated.
        var random = new Random(7);
        string[] keys = ["Left", "Right", "Up", "Down"];
        var held = new bool[4];
        var moved = 0f;
        var last = board.BallLocal;
        var step = rig.World.Time.FixedDeltaTime;
        for (var i = 0; i < 10_000; i++)
        {
            // The four keys are redrawn every 25 steps, 400 times in all, each down with an even
            // chance. Opposite keys may be held together, and between draws the tilt input stays
            // as it was.
            if (i % 25 == 0)
            {
                rig.World.Input.BeginFrame();
                for (var k = 0; k < 4; k++)
                {
                    held[k] = random.Next(2) == 0;
                    rig.World.Input.FeedKey(keys[k], held[k]);
                }
            }
            rig.World.Step(step);
            var p = board.BallLocal;
            // Sums the path rather than the distance from the start, so rolling to and fro counts.
            // Without it, a ball stuck in place would pass all the range checks below.
            moved += Vector3.Distance(p, last);
            last = p;
            Assert.InRange(p.X, -MazeLayout.Inner, MazeLayout.Inner);
            Assert.InRange(p.Z, -MazeLayout.Inner, MazeLayout.Inner);
            Assert.InRange(p.Y, MazeLayout.FloorTop, MazeLayout.FloorTop + MazeLayout.WallHeight);
        }
        Assert.True(moved > 1f, $"the ball rolled only {moved} to {board.BallLocal} tilt {board.Tilt} v {board.ball.Velocity} g {board.ball.UseGravity}");
        Assert.Equal(board.BallLocal, board.shownBall!.LocalPosition);

        // Hidden, the ball no longer falls; the reset puts it back on its start marker.
        maze.ResetLevel();
        // Read after ResetLevel, so that resetPos is the marker the ball was just put on. Only X
        // and Z are compared, since the ball's height need not match the marker's.
        var start = maze.finishPos[maze.resetPos].Transform.LocalPosition;
        Assert.Equal(start.X, board.BallLocal.X, 3);
        Assert.Equal(start.Z, board.BallLocal.Z, 3);
        rig.Lose();
        rig.Step();
        Assert.False(board.ball.UseGravity);
    }

    [Fact]
    public void TheRestartButtonShowsOnceTheBallHasRolledOffItsStartAndPutsItBack()
    {
        var model = Show("riddle");
        var maze = model.GetComponent<LybrnthController>()!;
        var board = model.GetComponent<MazeBoard>()!;
        // The seeded generator must be in place before the level is drawn, and resetPos is read
        // only after the draw, because drawing picks a new start.
        maze.random = new Random(5);
        maze.ActiveRandomFinishPoints();
        rig.Step();
        var reset = GameObject.Find("MazeControls")!.Transform.Find("MazeResetButton")!.GameObject;
        Assert.False(reset.ActiveSelf);
        var start = maze.finishPos[maze.resetPos].Transform.LocalPosition;
        // Tilted one way after the other, the ball rolls off its start.
        var farthest = 0f;
        foreach (var key in new[] { "Left", "Up", "Right", "Down" })
        {
            rig.World.Input.BeginFrame();
            rig.World.Input.FeedKey(key, true);
            for (var i = 0; i < 30; i++)
            {
                rig.Step();
                // Keeps the greatest distance seen, since the ball may roll back towards its start
                // before the loop ends.
                farthest = MathF.Max(farthest, maze.BallFromStart());
            }
            rig.World.Input.BeginFrame();
            rig.World.Input.FeedKey(key, false);
            // Checked only after the key is released, so no tilt key is still held when the button
            // is pressed.
            if (reset.ActiveSelf) break;
        }
        Assert.True(farthest > MazeLayout.BallDiameter / 2, $"the ball rolled only {farthest}");
        Assert.True(reset.ActiveInHierarchy);

        rig.Press(reset);
        Assert.Equal(start.X, board.BallLocal.X, 2);
        Assert.Equal(start.Z, board.BallLocal.Z, 2);
        Assert.False(reset.ActiveSelf);

        rig.World.Input.BeginFrame();
        rig.World.Input.FeedKey("Left", true);
        Assert.True(rig.StepUntil(() => reset.ActiveSelf, 2));
        rig.Lose();
        rig.Step(2);
        Assert.False(reset.ActiveSelf);
    }

    [Fact]
    public void AMazeLevelDrawsItsFinishAndStartFromAllButTheLastMarker()
    {
        var model = Show("riddle");
        var maze = model.GetComponent<LybrnthController>()!;
        Assert.Equal(4, maze.finishPos.Length);
        var finishes = new HashSet<int>();
        var starts = new HashSet<int>();
        // Each seed draws one level. Exactly one finish marker may show, and the last ditch stays
        // off while up to three others may be on.
        for (var seed = 0; seed < 200; seed++)
        {
            maze.random = new Random(seed);
            maze.ActiveRandomFinishPoints();
            var shown = Enumerable.Range(0, 4).Where(i => maze.finishPos[i].ActiveSelf).ToArray();
            Assert.Single(shown);
            finishes.Add(shown[0]);
            starts.Add(maze.resetPos);
            Assert.False(maze.ditches[^1].ActiveSelf);
            Assert.InRange(maze.ditches.Count(d => d.ActiveSelf), 0, 3);
        }
        // Over 200 draws each of 0, 1 and 2 must turn up at least once, and index 3 not at all,
        // for finishes and starts alike.
        Assert.Equal([0, 1, 2], finishes.Order());
        Assert.Equal([0, 1, 2], starts.Order());
    }

    [Fact]
    public void TheRoseBurstsIntoPetalsNineTenthsOfASecondAfterItShows()
    {
        // Taken before Show, because Show itself steps the world and that time belongs to the
        // delay being measured.
        var shownAt = rig.Now;
        var model = Show("rosebud");
        var rose = model.GetComponent<ValentiensDayAnimationScript>()!;
        rig.StepUntil(() => rig.Now - shownAt >= 0.85);
        Assert.False(rose.ParticlesModelObject!.ActiveSelf);
        Assert.False(rose.anim!.GetBool("start"));
        rig.StepUntil(() => rose.ParticlesModelObject.ActiveSelf, 1);
        Assert.InRange(rig.Now - shownAt, 0.89, 0.92);
        Assert.True(rose.anim.GetBool("start"));
        rig.Step(10);
        Assert.True(rose.ParticlesModelObject.GetComponent<ParticleSystem>()!.ParticleCount > 100);

        rig.Lose();
        rig.Step();
        Assert.False(rose.ParticlesModelObject.ActiveSelf);
        Assert.True(rose.anim.GetBool("exit"));
    }

    [Fact]
    public void TheMoleculeTurnsSlowlyAndATapOpensItOutAndTheNextFoldsIt()
    {
        var model = Show("crystal");
        var molecule = model.GetComponent<Molecular>()!;
        // The size is noted before the tap, so that the opened size can be checked as 1.6 times
        // it.
        var size = model.Transform.Find("Body")!.LocalScale.X;
        var before = model.Transform.LocalEulerAngles.Y;
        rig.RunFor(1);
        Assert.Equal(2f, Turned(before, model.Transform.LocalEulerAngles.Y), 1);
        TapModel(model);
        Assert.True(molecule.anim!.GetBool("Expand"));
        rig.RunFor(1);
        Assert.Equal(size * 1.6f, model.Transform.Find("Body")!.LocalScale.X, 3);
        TapModel(model);
        Assert.False(molecule.anim.GetBool("Expand"));
    }

    [Fact]
    public void TheHandsetTurnsFiftyDegreesASecondAfterATapAndStopsAfterTheNext()
    {
        var model = Show("handset");
        rig.RunFor(0.5);
        var still = model.Transform.LocalEulerAngles.Y;
        TapModel(model);
        // Read after the tap, so any turning while the tap was being played is not counted in the
        // one-second measurement.
        var from = model.Transform.LocalEulerAngles.Y;
        rig.RunFor(1);
        Assert.Equal(50f, Turned(from, model.Transform.LocalEulerAngles.Y), 0);
        TapModel(model);
        var stopped = model.Transform.LocalEulerAngles.Y;
        rig.RunFor(1);
        Assert.Equal(stopped, model.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(0, still, 3);
    }

    [Fact]
    public void TheCottageTreeChasesItsLightsByDayAndATapPutsTheElvesToBedUnderTheNightAndTheNextWakesThem()
    {
        var model = Show("outdoor");
        var tree = model.GetComponent<LightTree>()!;
        // The night hangs under the camera, not under the model, so losing the trigger does not
        // hide it along with the tree. That is why its own ActiveSelf is checked after the loss.
        var night = GameObject.Find("ARCamera")!.Transform.GetChild(0).GameObject;
        Assert.Same(night, tree.night);
        Assert.False(night.ActiveSelf);
        Assert.True(tree.dayAudio!.Enabled && tree.dayAudio.IsPlaying);
        Assert.False(tree.nightAudio!.Enabled);
        Assert.Equal(2, tree.elfs.Length);
        Assert.All(tree.elfs, e => Assert.True(e.anim!.IsPlayingClip("Take001")));
        // The first light is on by 0.85 s and the second by 1.65 s, with a single light showing at
        // the first check.
        rig.RunFor(0.85);
        Assert.Equal(0, tree.index);
        Assert.Single(tree.lights, l => l.ActiveSelf);
        Assert.Equal([tree.lights[0].GetComponent<Light>()!], Light.AllEnabled(rig.World));
        rig.RunFor(0.8);
        Assert.Equal(1, tree.index);

        TapModel(model);
        Assert.All(tree.elfs, e => Assert.True(e.IsSleeping && e.anim!.IsPlayingClip("Sleep")));
        Assert.True(night.ActiveInHierarchy);
        Assert.True(tree.nightAudio.Enabled && tree.nightAudio.IsPlaying);
        Assert.False(tree.dayAudio.Enabled);
        // Two seconds is longer than the chase took to reach its second light, so a chase still
        // running would have lit one.
        rig.RunFor(2);
        Assert.DoesNotContain(tree.lights, l => l.ActiveSelf);
        Assert.Empty(Light.AllEnabled(rig.World));

        TapModel(model);
        Assert.False(night.ActiveSelf);
        Assert.True(tree.dayAudio.Enabled);
        Assert.All(tree.elfs, e => Assert.True(e.anim!.IsPlayingClip("Wake")));
        // Awake once "Wake" has run; the chase starts over from the first light.
        rig.RunFor(0.85);
        Assert.All(tree.elfs, e => Assert.False(e.IsSleeping));
        Assert.All(tree.elfs, e => Assert.True(e.anim!.IsPlayingClip("Take001")));
        Assert.Equal(0, tree.index);

        // Lost at night, the night goes with the tree; found again, day mode from the start.
        TapModel(model);
        Assert.True(night.ActiveSelf);
        rig.Lose();
        rig.Step();
        Assert.False(night.ActiveSelf);
        rig.FoundAgain();
        rig.Step();
        Assert.False(night.ActiveSelf);
        // An index of -1 means the chase has begun again but has not yet reached its first light.
        Assert.Equal(-1, tree.index);
        Assert.True(tree.lighting);
    }

    [Fact]
    public void TheWinerysSignOpensItsPageWhenTapped()
    {
        // A "local" trigger fills a slot of another controller, so the Show helper, which looks
        // only among the 3D models, cannot be used.
        rig.Show(new JsonResponse { type = "local", arContentUrl = "dalvino" });
        rig.Step();
        var sign = rig.Dispatcher.localModelsController!.Dalvino!.GetComponentInChildren<LogoLink>()!;
        Assert.True(sign.GameObject.ActiveInHierarchy);
        rig.TapAt(sign.GetComponent<Collider>()!.Bounds.Center);
        // The rig's opener records addresses instead of launching a browser. Comparing the whole
        // list also proves that one tap opens the page only once.
        Assert.Equal(new[] { "https://www.dalvino.example" }, ((RecordingUrlOpener)rig.World.Application.UrlOpener).Opened);
    }

    /// <summary>
    /// Gives the turn in degrees from 0 up to 360, across the wrap. From 350 to 10, the remainder
    /// of -340 keeps its sign in C#, so adding 360 gives 20. A small backward turn reads as nearly
    /// a full circle: 10 to 9 gives 359.
    /// </summary>
    private static float Turned(float from, float to) => ((to - from) % 360 + 360) % 360;
}

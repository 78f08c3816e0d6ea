/*
 * Exercises scene loading through a World whose Scenes registry maps names to builder callbacks.
 * Each test builds its own world, loads scenes by name, and judges the outcome through
 * GameObject.Find, destroyed flags and the returned operation. A plain load has replaced the old
 * scene by the time it returns, while asynchronous work and loads requested inside Update need the
 * world to be stepped first.
 */
using Pellam.Engine;

namespace Pellam.Engine.Tests.Core;

public class SceneTests
{
    private static World MakeWorld()
    {
        var world = new World();
        world.Scenes.Register("First", _ => new GameObject("first-root").AddComponent<Recorder>());
        world.Scenes.Register("Main", _ =>
        {
            // The Light child lets a test look up the path ARCamera/Light and so prove the
            // hierarchy was built, not just the root.
            var root = new GameObject("ARCamera");
            var light = new GameObject("Light");
            light.Transform.SetParent(root.Transform);
        });
        world.Scenes.Register("Settings", _ => new GameObject("SettingsPanel"));
        return world;
    }

    [Fact]
    public void SingleLoadReplacesEverythingButSurvivingObjects()
    {
        using var world = MakeWorld();
        world.Scenes.LoadScene("First");
        var keeper = new GameObject("Manager");
        EngineObject.DontDestroyOnLoad(keeper);
        var doomed = GameObject.Find("first-root")!;
        // Fetched before the load, because the object can't be found by name afterwards; the
        // recorder's call list stays readable through this reference.
        var rec = doomed.GetComponent<Recorder>()!;

        world.Scenes.LoadScene("Main");
        Assert.True(doomed.IsDestroyed);
        Assert.Equal("OnDestroy", rec.Calls[^1]);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, GameObject.Find("Manager"));
        Assert.NotNull(GameObject.Find("ARCamera/Light"));
        Assert.Equal("Main", world.Scenes.ActiveScene.Name);
        Assert.Equal(SceneManager.PersistentSceneName, keeper.Scene.Name);
    }

    [Fact]
    public void AdditiveLoadKeepsTheLoadedScenesAndUnloadRemovesOnlyItsObjects()
    {
        using var world = MakeWorld();
        world.Scenes.LoadScene("Main");
        world.Scenes.LoadScene("Settings", LoadSceneMode.Additive);
        Assert.NotNull(GameObject.Find("ARCamera"));
        Assert.NotNull(GameObject.Find("SettingsPanel"));
        Assert.Equal("Main", world.Scenes.ActiveScene.Name);

        var op = world.Scenes.UnloadSceneAsync("Settings");
        // The unload is given three frames to finish; this is an allowance, not an exact frame
        // count.
        world.StepFrames(3);
        Assert.True(op.IsDone);
        Assert.Null(GameObject.Find("SettingsPanel"));
        Assert.NotNull(GameObject.Find("ARCamera"));
    }

    [Fact]
    public void LoadingOverFramesReportsProgressAndCanHoldActivation()
    {
        using var world = MakeWorld();
        world.Scenes.LoadScene("First");
        var op = world.Scenes.LoadSceneAsync("Main");
        // Set before the first step, so the load can't activate while the five frames run.
        op.AllowSceneActivation = false;
        world.StepFrames(5);
        Assert.False(op.IsDone);
        // A held load stops at 0.9; the remaining tenth stands for activation.
        Assert.Equal(0.9f, op.Progress);
        Assert.NotNull(GameObject.Find("first-root"));

        op.AllowSceneActivation = true;
        world.Step(0.01);
        Assert.True(op.IsDone);
        Assert.Equal("Main", op.Scene!.Name);
        Assert.Null(GameObject.Find("first-root"));
    }

    [Fact]
    public void ALoadAskedForDuringAFrameWaitsForItsEnd()
    {
        using var world = MakeWorld();
        world.Scenes.LoadScene("First");
        var asker = new GameObject("asker").AddComponent<Asker>();
        world.Step(0.01);
        Assert.True(asker.StillThereAfterCall);
        Assert.NotNull(GameObject.Find("ARCamera"));
        Assert.True(asker.IsDestroyed);
    }

    private sealed class Asker : Behaviour
    {
        /// <summary>
        /// Starts false, so the later assertion also proves that Update ran.
        /// </summary>
        public bool StillThereAfterCall;

        protected internal override void Update()
        {
            World.Scenes.LoadScene("Main");
            // Looks in the same Update call, right after asking for the load: finding first-root
            // shows that the switch was put off.
            StillThereAfterCall = GameObject.Find("first-root") is not null;
        }
    }

    [Fact]
    public void UnknownSceneNameIsRefused()
    {
        using var world = MakeWorld();
        // Assert.Throws accepts only ArgumentException itself, so a derived exception type would
        // fail here.
        Assert.Throws<ArgumentException>(() => world.Scenes.LoadScene("Nope"));
    }
}

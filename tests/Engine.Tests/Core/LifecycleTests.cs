/*
 * Pins down the order in which a world calls its components and systems. Recorder writes each
 * callback into Calls, and the tests compare that list after stepping frames, switching objects on
 * and off or destroying them. Physics runs in fixed steps of 0.02 s regardless of the frame
 * length, so a frame of 0.01 s may contain no FixedUpdate. Small helper behaviours trigger
 * spawning, destruction or an exception from inside a frame, where the timing matters. SystemTests
 * checks the same kind of timing for systems.
 */
using Pellam.Engine;

namespace Pellam.Engine.Tests.Core;

public sealed class Recorder : Behaviour
{
    public List<string> Calls = new();
    public string Tag = "";

    private void Add(string s) => Calls.Add(Tag + s);

    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    protected internal override void Update() => Add("Update");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Add(paused ? "Pause" : "Resume");
}

public class LifecycleTests
{
    [Fact]
    public void FullLifecycleRunsInTheWrittenOrder()
    {
        using var world = new World();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first
        // step.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);

        world.Step(0.02); // exactly one physics step is due
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);

        r.Calls.Clear();
        world.SetPaused(true);
        world.SetPaused(false);
        go.SetActive(false);
        // The object is inactive during this frame, so the step must add nothing to the list.
        world.Step(0.02);
        go.SetActive(true);
        EngineObject.DestroyImmediate(go);
        // Start is missing after the second OnEnable because it runs once in a component's life.
        // Destroying an active object disables it first.
        Assert.Equal(new[] { "Pause", "Resume", "OnDisable", "OnEnable", "OnDisable", "OnDestroy" }, r.Calls);
        Assert.Equal(ComponentState.Destroyed, r.State);
        Assert.True(go.IsDestroyed);
    }

    /// <summary>
    /// Two switches are tested apart: the object's active flag holds back Awake, and the
    /// component's Enabled flag holds back OnEnable and Start.
    /// </summary>
    [Fact]
    public void AwakeWaitsForTheFirstActivationAndStartForTheFirstEnabledFrame()
    {
        using var world = new World();
        var go = new GameObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Enabled = false;
        world.Step(0.1);
        Assert.Empty(r.Calls);

        go.SetActive(true);
        world.Step(0.01);
        Assert.Equal(new[] { "Awake" }, r.Calls); // disabled: awake, but no enable, no start

        r.Enabled = true;
        world.Step(0.01);
        // FixedUpdate is filtered out because whether a physics step falls into these short frames
        // depends on the time left over from earlier ones.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.Calls.Where(c => c != "FixedUpdate"));
    }

    /// <summary>
    /// The new component wakes in the middle of the frame but gets neither Start nor LateUpdate
    /// until the next one.
    /// </summary>
    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrameBeforeItsFirstUpdate()
    {
        using var world = new World();
        var spawner = new GameObject("s").AddComponent<Spawner>();
        world.Step(0.01);
        var child = spawner.Spawned!;
        Assert.Equal(new[] { "Awake", "OnEnable" }, child.Calls);
        world.Step(0.01);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, child.Calls.Where(c => c != "FixedUpdate"));
    }

    private sealed class Spawner : Behaviour
    {
        public Recorder? Spawned;

        protected internal override void Update()
        {
            // Creates the object in the first Update and keeps it, so later frames do not spawn
            // more.
            Spawned ??= new GameObject("spawned").AddComponent<Recorder>();
        }
    }

    [Fact]
    public void DeactivatingAParentDisablesChildrenAndKeepsTheirOwnFlags()
    {
        using var world = new World();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var inner = new GameObject("i");
        inner.Transform.SetParent(child.Transform);
        // Its own flag is off, so it must stay inactive when the parent comes back, and its
        // Recorder never wakes.
        inner.SetActive(false);
        var rc = child.AddComponent<Recorder>();
        var ri = inner.AddComponent<Recorder>();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Equal("OnDisable", rc.Calls[^1]);

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.False(inner.ActiveInHierarchy);
        Assert.Empty(ri.Calls);
    }

    [Fact]
    public void DeferredDestroyRunsAtTheEndOfTheFrameWithDisableBeforeDestroy()
    {
        using var world = new World();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        var killer = new GameObject("k").AddComponent<Killer>();
        killer.Target = go;
        world.Step(0.01);
        Assert.True(go.IsDestroyed);
        // Destroy was called during Update, yet LateUpdate still ran before OnDisable and
        // OnDestroy. One frame of 0.01 s is shorter than a physics step, so no FixedUpdate
        // appears.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Calls);
        Assert.Null(GameObject.Find("a"));
    }

    private sealed class Killer : Behaviour
    {
        public GameObject? Target;

        protected internal override void Update()
        {
            if (Target is not null) Destroy(Target);
            Assert.False(Target!.IsDestroyed); // still there until the frame ends
        }
    }

    /// <summary>
    /// The delay of 1 s begins when DelayKiller starts, in the first frame of the run: after 0.9 s
    /// the object still lives, after 1.1 s it is gone.
    /// </summary>
    [Fact]
    public void DestroyWithDelayWaitsForGameTime()
    {
        using var world = new World();
        var go = new GameObject("a");
        world.Step(0.01);
        var k = new GameObject("k").AddComponent<DelayKiller>();
        k.Target = go;
        world.RunFor(0.9);
        Assert.False(go.IsDestroyed);
        world.RunFor(0.2);
        Assert.True(go.IsDestroyed);
    }

    private sealed class DelayKiller : Behaviour
    {
        public GameObject? Target;

        protected internal override void Start() => Destroy(Target, 1f);
    }

    /// <summary>
    /// One second in 60 frames must hold 60 updates but 50 physics steps of 0.02 s, so some frames
    /// run no physics step at all.
    /// </summary>
    [Fact]
    public void PhysicsStepsRunFiftyTimesASecondWhateverTheFrameRate()
    {
        using var world = new World();
        var r = new GameObject("a").AddComponent<Recorder>();
        world.RunFor(1.0, 1.0 / 60.0);
        Assert.Equal(50, r.Calls.Count(c => c == "FixedUpdate"));
        Assert.Equal(60, r.Calls.Count(c => c == "Update"));
        Assert.Equal(50, world.Time.FixedStepCount);
    }

    /// <summary>
    /// The throwing object is created before the recording one, and its exception must neither
    /// leave Step nor keep the other from its Update.
    /// </summary>
    [Fact]
    public void AnExceptionInOneComponentIsLoggedAndTheOthersStillRun()
    {
        using var world = new World();
        new GameObject("bad").AddComponent<Thrower>();
        var r = new GameObject("good").AddComponent<Recorder>();
        world.Step(0.01);
        Assert.Contains("Update", r.Calls);
        Assert.Contains(world.Logger.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}

public class SystemTests
{
    private sealed class Adder : EngineSystem
    {
        public int Runs;

        public override void BeforeUpdate()
        {
            // The count is tested before it is raised, so the Counter is added in the first frame
            // only.
            if (Runs++ == 0) World.AddSystem(new Counter());
        }
    }

    private sealed class Counter : EngineSystem
    {
        public int Runs;

        public override void BeforeUpdate() => Runs++;
    }

    [Fact]
    public void ASystemAddedDuringAFrameRunsFromTheNextFrame()
    {
        using var world = new World();
        world.AddSystem(new Adder());
        world.Step(0.01);
        world.Step(0.01);
        // Two frames ran but the Counter took part in the second alone; joining the frame that
        // added it would give 2.
        Assert.Equal(1, world.GetSystem<Counter>()!.Runs);
    }
}

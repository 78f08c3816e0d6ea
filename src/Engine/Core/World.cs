/*
 * Drives the engine frame by frame and decides when behaviours receive their callbacks.
 * AttachComponent, RefreshActivation and RefreshBehaviour lead to MakeLive, which enters a
 * behaviour in the list of each update callback it overrides and queues its Start; MakeDormant
 * takes it out again. Removal leaves null holes instead of shifting items, so a running loop keeps
 * its indexes, and Compact closes them at the end of the frame. Exceptions from behaviour
 * callbacks are logged and the loop goes on. Destruction requested inside a frame waits for its
 * end.
 */
using System.Diagnostics.CodeAnalysis;

namespace Pellam.Engine;

/// <summary>
/// One running engine: time, scenes, objects, lifecycle delivery, routines, delayed calls
/// and systems. Objects made on a thread join the world current on that thread; each test
/// makes its own world, so tests never share state.
/// </summary>
public sealed class World : IDisposable
{
    /// <summary>
    /// One value per thread, so worlds stepped on different threads do not replace each other here.
    /// </summary>
    [ThreadStatic] private static World? current;
    /// <summary>
    /// Serves threads that have made or stepped no world, such as pool threads; the first world
    /// made takes it and holds it until disposed.
    /// </summary>
    private static World? fallback;

    private readonly IClock clock;
    /// <summary>
    /// A behaviour remembers its index in each list as a slot, and a null marks one that has left.
    /// Code that moves items must rewrite the slots.
    /// </summary>
    private readonly List<Behaviour?> updateList = new(1024);
    private readonly List<Behaviour?> fixedList = new(256);
    private readonly List<Behaviour?> lateList = new(256);
    private readonly List<Behaviour> startQueue = new(256);
    /// <summary>
    /// FlushStarts works on this copy while Start callbacks add to startQueue.
    /// </summary>
    private readonly List<Behaviour> startBatch = new(256);
    private readonly List<(EngineObject Obj, double Due)> destroyQueue = new();
    private readonly List<EngineSystem> systems = new();
    private EngineSystem[] systemsSnapshot = Array.Empty<EngineSystem>();
    private readonly double clockOrigin;
    private double lastClock;
    /// <summary>
    /// Set when a slot is nulled, so frames without removals skip compacting.
    /// </summary>
    private bool listHoles;
    /// <summary>
    /// True while an update list is being walked; compacting then would move items under the
    /// running index.
    /// </summary>
    private bool iterating;
    private Preferences? preferences;

    public World(IClock? clock = null)
    {
        this.clock = clock ?? new ManualClock();
        // The first frame is measured from here, not from the clock's zero.
        clockOrigin = lastClock = this.clock.Now;
        Time = new TimeState();
        Logger = new Logger();
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        MakeCurrent();
        Scenes = new SceneManager(this);
    }

    /// <summary>The world of this thread (the last one made or stepped on it).</summary>
    public static World Current => current ?? fallback ?? throw new InvalidOperationException("no engine world exists on this thread");

    public static World? CurrentOrNull => current ?? fallback;

    /// <summary>
    /// Changed with Interlocked and read with Volatile, so the count holds when requests finish on
    /// other threads.
    /// </summary>
    private int requestsRunning;

    /// <summary>
    /// The world's web requests on their way (sent, not yet done). Host-facing: a host or test that
    /// steps a manual clock can let every answer in before the next frame, so what a frame sees
    /// never depends on how fast the network was.
    /// </summary>
    public int RequestsRunning => Volatile.Read(ref requestsRunning);

    internal void RequestSent() => Interlocked.Increment(ref requestsRunning);

    internal void RequestDone() => Interlocked.Decrement(ref requestsRunning);

    public IClock Clock => clock;

    public TimeState Time { get; }

    public Logger Logger { get; }

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    public InvokeScheduler Invokes { get; }

    public InputState Input { get; } = new();

    public ScreenState Screen { get; } = new();

    public ApplicationInfo Application { get; } = new();

    /// <summary>
    /// The key-value store of the app. Hosts set one in the app's data folder; until then a
    /// store in a fresh temporary file keeps tests apart.
    /// </summary>
    public Preferences Preferences
    {
        // Made on first read, so a host that sets its own store beforehand never creates the
        // temporary one.
        get => preferences ??= new Preferences(Path.Combine(Path.GetTempPath(), "pellam-prefs-" + Guid.NewGuid().ToString("N") + ".json"), Log.Warning);
        set => preferences = value;
    }

    public bool InFrame { get; private set; }

    public bool IsPaused { get; private set; }

    public bool QuitRequested { get; private set; }

    public int LiveBehaviourCount { get; private set; }

    /// <summary>Makes this the world that new objects and static look-ups use on this thread.</summary>
    public void MakeCurrent()
    {
        current = this;
        fallback ??= this;
    }

    /// <summary>
    /// Just drops the static references to this world; objects are not destroyed and no callbacks
    /// run.
    /// </summary>
    public void Dispose()
    {
        if (current == this) current = null;
        if (fallback == this) fallback = null;
    }

    internal static World For(EngineObject obj) => obj switch
    {
        GameObject g => g.World,
        Component c => c.World,
        _ => Current,
    };

    // --- systems -----------------------------------------------------------------------

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.World = this;
        systems.Add(system);
        // List.Sort is not stable, so systems with equal Order have no guaranteed sequence.
        systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        // A system may be added by a callback in the middle of a frame; loops run over this copy.
        systemsSnapshot = systems.ToArray();
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        // The list is sorted, so among several matches the one with the lowest Order is returned.
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    // --- the main loop -------------------------------------------------------------------

    /// <summary>Advances a manual clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds)
    {
        if (clock is not ManualClock manual) throw new InvalidOperationException("Step(seconds) needs a manual clock");
        manual.Advance(seconds);
        Step();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each.</summary>
    public void StepFrames(int frames, double frameSeconds = 1.0 / 60.0)
    {
        for (var i = 0; i < frames; i++) Step(frameSeconds);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> more game time has passed.</summary>
    public void RunFor(double seconds, double frameSeconds = 1.0 / 60.0)
    {
        // The small margin saves an extra frame when rounding leaves the sum short, as ten frames
        // of 0.1 s can end just under 1. Game time has to move for the loop to end, so TimeScale
        // must be above 0.
        var end = Time.TimeSinceStart + seconds - 1e-9;
        while (Time.TimeSinceStart < end) Step(frameSeconds);
    }

    /// <summary>One frame: physics steps due, input, updates, delayed calls, routines, late updates, drawing, end of frame.</summary>
    public void Step()
    {
        MakeCurrent();
        InFrame = true;
        try
        {
            var now = clock.Now;
            // A clock that steps backwards counts as no time passed.
            var raw = Math.Max(0.0, now - lastClock);
            lastClock = now;
            var t = Time;
            t.FrameCount++;
            t.RealtimeSinceStartup = now - clockOrigin;
            // Sums stay in double so that many small frames land exactly on round times.
            var unscaled = Math.Min(raw, t.MaximumDeltaTime);
            // Capped by MaximumDeltaTime: after a 2 s stall the frame counts as a third of a
            // second by default, while RealtimeSinceStartup shows the full 2 s.
            t.UnscaledDeltaTime = (float)unscaled;
            t.UnscaledTime += unscaled;
            var scaled = unscaled * t.TimeScale;
            var frameTime = t.TimeSinceStart + scaled;

            // Behaviours made live since the last frame get Start before their first FixedUpdate.
            // TimeSinceStart still holds the previous frame's time here.
            FlushStarts();
            RunFixedSteps(frameTime);

            t.TimeSinceStart = frameTime;
            t.DeltaTime = (float)scaled;
            foreach (var s in systemsSnapshot) s.BeforeUpdate();
            // Catches behaviours that the physics steps or BeforeUpdate made live, so they Start
            // and Update in this same frame.
            FlushStarts();
            RunList(updateList, Phase.Update);
            Invokes.Run();
            Routines.RunFrameWaits();
            foreach (var s in systemsSnapshot) s.AfterUpdate();
            RunList(lateList, Phase.Late);
            // Loads run once updates are over, so callbacks of the old scene have finished before
            // it is unloaded.
            Scenes.Advance();
            foreach (var s in systemsSnapshot) s.Render();
            Routines.RunEndOfFrame();
            // After drawing, so an object destroyed during the updates is still there for this
            // frame's Render.
            RunDestroyQueue();
            // No list is being walked any more, so items can move.
            Compact();
        }
        finally
        {
            // Reset even if a system throws; otherwise later loads and destroys would keep waiting
            // for the end of a frame.
            InFrame = false;
        }
    }

    /// <summary>
    /// Runs the steps whose time has come by frameTime. With a step of 0.02 and a frame time of
    /// 0.05 from the start, steps run at 0.02 and 0.04, and the one at 0.06 waits for a later
    /// frame.
    /// </summary>
    private void RunFixedSteps(double frameTime)
    {
        var t = Time;
        var step = (double)t.FixedDeltaTime;
        // Without this a step of zero would keep the loop below running forever.
        if (step <= 0) return;
        // Steps are counted, not accumulated, so 50 steps a second stay exact over long runs.
        while ((t.FixedStepCount + 1) * step <= frameTime + 1e-9)
        {
            t.FixedStepCount++;
            t.FixedTime = t.FixedStepCount * step;
            t.InFixedStep = true;
            // A step shows callbacks its own time and delta; the frame's values are put back
            // afterwards for whatever runs next.
            var savedTime = t.TimeSinceStart;
            var savedDelta = t.DeltaTime;
            t.TimeSinceStart = t.FixedTime;
            t.DeltaTime = t.FixedDeltaTime * t.TimeScale;
            RunList(fixedList, Phase.Fixed);
            foreach (var s in systemsSnapshot) s.FixedStep();
            Routines.RunAfterFixedStep();
            t.TimeSinceStart = savedTime;
            t.DeltaTime = savedDelta;
            t.InFixedStep = false;
            // A behaviour made live in this step gets Start before the next step's FixedUpdate.
            FlushStarts();
        }
    }

    private enum Phase
    {
        Update,
        Fixed,
        Late,
    }

    private void RunList(List<Behaviour?> list, Phase phase)
    {
        iterating = true;
        try
        {
            RunListUnguarded(list, phase);
        }
        finally
        {
            iterating = false;
        }
    }

    private void RunListUnguarded(List<Behaviour?> list, Phase phase)
    {
        // Fixed before the loop: a behaviour re-enabled during the pass is appended and first
        // called in the next pass.
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var b = list[i];
            // Null is a hole left by a behaviour that went dormant. One that is live but not yet
            // started gets no updates before its Start.
            if (b is null || !b.Started) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Update: b.Update(); break;
                    case Phase.Fixed: b.FixedUpdate(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, b);
            }
        }
    }

    private void FlushStarts()
    {
        // A Start may bring further behaviours to life; looping until the queue is empty starts
        // those in the same flush.
        while (startQueue.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            foreach (var b in startBatch)
            {
                // Cleared before the check below, so a behaviour that was switched off while
                // queued is queued again when it next becomes live.
                b.StartPending = false;
                if (b.State != ComponentState.Live || b.Started) continue;
                // Set before the call, so a Start that throws is not repeated.
                b.Started = true;
                try
                {
                    b.Start();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, b);
                }
            }
        }
    }

    private void Compact()
    {
        Routines.Compact();
        if (listHoles) CompactLists();
    }

    private void CompactLists()
    {
        // Each list has its own slot field, which must be rewritten along with the move.
        CompactList(updateList, static (b, i) => b.UpdateSlot = i);
        CompactList(fixedList, static (b, i) => b.FixedSlot = i);
        CompactList(lateList, static (b, i) => b.LateSlot = i);
        listHoles = false;
    }

    private static void CompactList(List<Behaviour?> list, Action<Behaviour, int> setSlot)
    {
        // Closes gaps in place and keeps the order: [A, null, B] becomes [A, B], and B's slot
        // changes from 2 to 1.
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b is null) continue;
            list[w] = b;
            setSlot(b, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    // --- pause and quit ------------------------------------------------------------------

    /// <summary>Tells every behaviour on an active object that the app was sent to or back from the background.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        MakeCurrent();
        ForEachActiveBehaviour(b => b.OnApplicationPause(paused));
    }

    public void Quit()
    {
        // Later calls do nothing, so OnApplicationQuit is delivered once. Step does not look at
        // this flag.
        if (QuitRequested) return;
        QuitRequested = true;
        Application.IsQuitting = true;
        MakeCurrent();
        ForEachActiveBehaviour(b => b.OnApplicationQuit());
    }

    private void ForEachActiveBehaviour(Action<Behaviour> action)
    {
        // The matches are gathered into a list first, so a callback may add or destroy objects.
        // Disabled behaviours on active objects are included.
        foreach (var b in FindObjectsOfType<Behaviour>())
        {
            try
            {
                action(b);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, b);
            }
        }
    }

    // --- activation and lifecycle ---------------------------------------------------------

    internal void Register(GameObject go)
    {
        go.ActiveInHierarchy = go.ActiveSelf;
    }

    internal void AttachComponent(GameObject go, Component c)
    {
        if (go.IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{go.Name}'");
        c.AttachTo(go);
        // Listed before activation, so Awake already finds the component on its object. On an
        // inactive object Awake waits until the object is switched on.
        go.ComponentList.Add(c);
        if (go.ActiveInHierarchy) ActivateComponent(c);
    }

    internal void RefreshActivation(GameObject go)
    {
        // A root has no parent to hold it back, so its own ActiveSelf decides.
        var parentActive = go.Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        Apply(go, parentActive && go.ActiveSelf);
    }

    /// <summary>
    /// Carries a change of activity down the tree. A child is active only if its parent is and its
    /// own ActiveSelf is set, so switching a parent on leaves a child that was switched off as it
    /// is.
    /// </summary>
    private void Apply(GameObject go, bool active)
    {
        if (go.IsDestroyed) return;
        if (go.ActiveInHierarchy != active)
        {
            go.ActiveInHierarchy = active;
            var comps = go.ComponentList;
            if (active)
            {
                // Count and activity are read anew each round, because an Awake or OnEnable may
                // add components or switch the object off again.
                for (var i = 0; i < comps.Count && go.ActiveInHierarchy; i++) ActivateComponent(comps[i]);
            }
            else
            {
                for (var i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not Behaviour b) continue;
                    if (b.State == ComponentState.Live) MakeDormant(b);
                    // Deactivating an object ends its behaviours' routines, also for disabled
                    // ones; disabling a behaviour alone does not. Delayed calls are left pending.
                    Routines.StopAll(b);
                }
            }
        }
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // Uses the object's present state and not the argument, since a callback above may
            // have changed it.
            Apply(child, go.ActiveInHierarchy && child.ActiveSelf);
        }
    }

    private void ActivateComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awakened)
        {
            // Set before the call, so Awake runs once even if it throws or toggles its own object.
            c.Awakened = true;
            if (c.State == ComponentState.Created) c.State = ComponentState.Dormant;
            if (c is Behaviour awaking)
            {
                try
                {
                    awaking.Awake();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, awaking);
                }
            }
        }
        // Checked after Awake, which may have disabled or destroyed the behaviour, or already made
        // it live.
        if (c is Behaviour b && b.Enabled && b.GameObject.ActiveInHierarchy && b.State != ComponentState.Live && !b.IsDestroyed)
            MakeLive(b);
    }

    internal void RefreshBehaviour(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (b.Enabled && b.GameObject.ActiveInHierarchy)
        {
            // A behaviour first enabled on an already active object still needs its Awake, which
            // ActivateComponent runs before making it live.
            if (!b.Awakened) ActivateComponent(b);
            else if (b.State != ComponentState.Live) MakeLive(b);
        }
        else if (b.State == ComponentState.Live)
        {
            MakeDormant(b);
        }
    }

    private void MakeLive(Behaviour b)
    {
        // Many toggles within one frame would otherwise grow the lists with holes until the frame ends.
        if (listHoles && !iterating && updateList.Count == updateList.Capacity) CompactLists();
        b.State = ComponentState.Live;
        LiveBehaviourCount++;
        var o = MethodCache.For(b.GetType());
        // Only behaviours that override a callback enter its list, so the rest cost nothing per
        // frame.
        if ((o & MethodCache.Overrides.Update) != 0) { b.UpdateSlot = updateList.Count; updateList.Add(b); }
        if ((o & MethodCache.Overrides.FixedUpdate) != 0) { b.FixedSlot = fixedList.Count; fixedList.Add(b); }
        if ((o & MethodCache.Overrides.LateUpdate) != 0) { b.LateSlot = lateList.Count; lateList.Add(b); }
        // Start comes once in a lifetime; StartPending prevents a second entry when a behaviour is
        // toggled before the queue is flushed.
        if (!b.Started && !b.StartPending)
        {
            b.StartPending = true;
            startQueue.Add(b);
        }
        try
        {
            // Called last, with state and slots in place, so a behaviour that disables itself here
            // is taken out properly.
            b.OnEnable();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, b);
        }
    }

    private void MakeDormant(Behaviour b)
    {
        b.State = ComponentState.Dormant;
        LiveBehaviourCount--;
        RemoveFromLists(b);
        try
        {
            b.OnDisable();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, b);
        }
    }

    private void RemoveFromLists(Behaviour b)
    {
        // A slot of -1 means not listed. Nulling the entry instead of removing it keeps the other
        // slots valid and works in the middle of a pass.
        if (b.UpdateSlot >= 0) { updateList[b.UpdateSlot] = null; b.UpdateSlot = -1; listHoles = true; }
        if (b.FixedSlot >= 0) { fixedList[b.FixedSlot] = null; b.FixedSlot = -1; listHoles = true; }
        if (b.LateSlot >= 0) { lateList[b.LateSlot] = null; b.LateSlot = -1; listHoles = true; }
    }

    // --- destruction ---------------------------------------------------------------------------

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (!InFrame && delay <= 0f)
        {
            // Outside the loop there is no end of frame to wait for.
            DestroyNow(obj);
            return;
        }
        // Within a frame a zero delay is due at that frame's end; a longer one waits for the first
        // frame end at or after its time.
        destroyQueue.Add((obj, Time.TimeSinceStart + delay));
    }

    private void RunDestroyQueue()
    {
        if (destroyQueue.Count == 0) return;
        var now = Time.TimeSinceStart + 1e-9;
        // Count is read each round, so objects that an OnDestroy schedules with zero delay go in
        // this same pass.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var (obj, due) = destroyQueue[i];
            if (due > now) continue;
            // Taken out before the call, because destroying runs callbacks that may add to the
            // queue.
            destroyQueue.RemoveAt(i--);
            DestroyNow(obj);
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                // An object cannot exist without its transform, so destroying the transform
                // destroys the object.
                DestroyGameObject(t.GameObject);
                break;
            case Component c:
                DestroyComponent(c);
                c.GameObject.ComponentList.Remove(c);
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        // Disable the whole subtree first, then destroy depth first: OnDisable always precedes OnDestroy.
        if (go.ActiveInHierarchy)
        {
            go.ActiveInHierarchy = true;
            Apply(go, false);
        }
        DestroySubtree(go);
        // Done after the callbacks, so OnDestroy still sees the object under its parent.
        go.Transform.DetachFromParentForDestroy();
    }

    private void DestroySubtree(GameObject go)
    {
        // Children go before the object's own components. Copies are walked because callbacks may
        // change both lists.
        foreach (var child in go.Transform.ChildList.ToArray()) DestroySubtree(child.GameObject);
        foreach (var c in go.ComponentList.ToArray()) DestroyComponent(c);
        go.IsDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (b.State == ComponentState.Live) MakeDormant(b);
            Routines.StopAll(b);
            Invokes.Cancel(b, null);
            // A behaviour that never had Awake, because its object was never active, gets no
            // OnDestroy either.
            if (b.Awakened)
            {
                try
                {
                    b.OnDestroy();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, b);
                }
            }
            // Repeated because a callback above may have enabled the behaviour again and given it
            // new slots.
            RemoveFromLists(b);
        }
        c.State = ComponentState.Destroyed;
        c.IsDestroyed = true;
    }

    // --- look-ups --------------------------------------------------------------------------------

    /// <summary>
    /// The first active object named <paramref name="nameOrPath"/> (or ending in that path, "Canvas/Panel/Button"),
    /// scene by scene; hosts look objects up by name for scripted taps and waits.
    /// </summary>
    public GameObject? FindActive(string nameOrPath)
    {
        // Slashes at the ends are ignored: "/Panel/Button/" searches for a Button directly under a
        // Panel.
        var parts = nameOrPath.Trim('/').Split('/');
        foreach (var scene in Scenes.AllScenes())
            foreach (var root in scene.RootObjects)
            {
                var found = FindIn(root, parts);
                if (found is not null) return found;
            }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string[] parts)
    {
        // An inactive or hidden object rules out its whole subtree.
        if (!go.ActiveInHierarchy || go.IsHidden) return null;
        if (go.Name == parts[^1] && PathMatches(go, parts)) return go;
        foreach (var child in go.Transform.ChildList)
        {
            var found = FindIn(child.GameObject, parts);
            if (found is not null) return found;
        }
        return null;
    }

    private static bool PathMatches(GameObject go, string[] parts)
    {
        // Compares from the last part upwards through direct parents. The path may begin at any
        // depth, so "Panel/Button" matches Canvas/Panel/Button; running out of parents first is no
        // match.
        var t = go.Transform;
        for (var i = parts.Length - 1; i >= 0; i--)
        {
            if (t is null || t.GameObject.Name != parts[i]) return false;
            t = t.Parent;
        }
        return true;
    }

    internal GameObject? FindByTag(string tag)
    {
        foreach (var go in AllObjects(false))
            if (go.Tag == tag) return go;
        return null;
    }

    /// <summary>Every object in every loaded scene, depth first, optionally including inactive ones.</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive = true)
    {
        // Results are produced while the caller iterates. Root and child lists are copied when
        // reached, so the caller may add or destroy objects in between.
        foreach (var scene in Scenes.AllScenes())
            foreach (var root in scene.RootObjects.ToArray())
                foreach (var go in Walk(root, includeInactive))
                    yield return go;
    }

    private static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        // Tested on arrival, since the object may have been destroyed after its list was copied.
        // An inactive object that is skipped takes its subtree with it.
        if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) yield break;
        yield return go;
        foreach (var child in go.Transform.ChildList.ToArray())
            foreach (var g in Walk(child.GameObject, includeInactive))
                yield return g;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // Follows the AllObjects order, so "first" means scene by scene, parents before children.
        // T may be an interface.
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go.ComponentList)
                if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go.ComponentList)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    [return: NotNullIfNotNull(nameof(fallbackValue))]
    internal static T? Or<T>(T? value, T? fallbackValue) where T : class => value ?? fallbackValue;
}

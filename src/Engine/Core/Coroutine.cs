/*
 * Runs iterator methods in steps across frames. RoutineScheduler.Start registers a Coroutine and
 * steps it at once; Step advances the innermost enumerator until it yields something to wait for,
 * and SetWait records that wait on the handle. The Run methods later scan the shared list and step
 * the routines whose wait is over. Stopping only blanks a list slot, so a scan in progress keeps
 * its indices, and Compact removes the blanks afterwards.
 */
using System.Collections;

namespace Pellam.Engine;

/// <summary>Handle of a running step-wise routine; another routine can yield on it to wait for its end.</summary>
public sealed class Coroutine : IYieldInstruction
{
    /// <summary>
    /// Innermost enumerator on top; the routine has ended when the last one is popped.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new(2);

    internal Coroutine(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        Stack.Push(root);
    }

    internal Behaviour Owner { get; }

    /// <summary>
    /// Kept apart from the stack so that a routine can still be found by its first enumerator or
    /// method name while a nested one runs.
    /// </summary>
    internal IEnumerator Root { get; }

    internal WaitKind Kind { get; set; }

    /// <summary>
    /// Earliest frame for a resume; end-of-frame and fixed-step waits do not check it.
    /// </summary>
    internal int ReadyFrame { get; set; }

    /// <summary>
    /// Measured in game time for Seconds and in real time for RealSeconds, so it has meaning only
    /// together with Kind.
    /// </summary>
    internal double ResumeAt { get; set; }

    internal IYieldInstruction? Instruction { get; set; }

    /// <summary>
    /// Makes Run pass over a routine whose step is still on the call stack, as an enumerator must
    /// not be re-entered.
    /// </summary>
    internal bool InsideStep { get; set; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>
    /// A routine waiting on this handle can resume in the same pass if this one ends earlier in the
    /// list; otherwise it resumes in a later pass.
    /// </summary>
    public bool KeepWaiting => IsRunning;

    internal enum WaitKind
    {
        NextFrame,
        Seconds,
        RealSeconds,
        Instruction,
        EndOfFrame,
        FixedStep,
    }
}

/// <summary>
/// Resumes routines at their points of the frame: after the updates (frame, seconds and
/// custom waits), after each physics step, and at the end of the frame.
/// </summary>
public sealed class RoutineScheduler
{
    /// <summary>
    /// Tolerance in seconds, so rounding does not cost an extra frame: with ResumeAt 1.0000005 and
    /// a time of 1.0, the sum 1.000001 already passes.
    /// </summary>
    private const double Epsilon = 1e-6;
    private readonly World world;
    private readonly List<Coroutine?> routines = new();
    private bool hasHoles;

    internal RoutineScheduler(World world) => this.world = world;

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var r in routines) if (r is not null) n++;
            return n;
        }
    }

    /// <summary>
    /// On an inactive or destroyed owner it returns a handle that is already finished rather than
    /// null, so callers can still yield on it or stop it.
    /// </summary>
    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            Log.Error($"Coroutine couldn't be started because the the game object '{owner.Name}' is inactive!");
            co.IsRunning = false;
            return co;
        }
        (owner.Routines ??= new List<Coroutine>()).Add(co);
        routines.Add(co);
        // Comes after both lists hold the routine, so that Stop can remove it if it ends or is
        // stopped during this first step.
        Step(co);
        return co;
    }

    /// <summary>
    /// Does nothing on a finished routine. Clearing IsRunning also tells a Step in progress to quit
    /// once MoveNext returns.
    /// </summary>
    internal void Stop(Coroutine co)
    {
        if (!co.IsRunning) return;
        co.IsRunning = false;
        co.Owner.Routines?.Remove(co);
        var i = routines.IndexOf(co);
        if (i >= 0) { routines[i] = null; hasHoles = true; }
    }

    internal void Stop(Behaviour owner, IEnumerator root)
    {
        if (owner.Routines is null) return;
        // Iterates over a snapshot because Stop removes entries from owner.Routines.
        foreach (var co in owner.Routines.ToArray())
            if (co.Root == root) Stop(co);
    }

    internal void Stop(Behaviour owner, string methodName)
    {
        if (owner.Routines is null) return;
        foreach (var co in owner.Routines.ToArray())
        {
            // The closing bracket makes the match exact: "Blink" stops "<Blink>d__3" but not
            // "<BlinkFast>d__4". Only the root enumerator's type is compared, not nested ones.
            var typeName = co.Root.GetType().Name;
            // Compiler-made iterator classes are named "<Method>d__N".
            if (typeName.StartsWith("<" + methodName + ">", StringComparison.Ordinal)) Stop(co);
        }
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner.Routines is null || owner.Routines.Count == 0) return;
        foreach (var co in owner.Routines.ToArray()) Stop(co);
    }

    /// <summary>Resumes routines waiting for a frame, for time or for a condition.</summary>
    internal void RunFrameWaits() => Run(static (co, w) => co.Kind switch
    {
        Coroutine.WaitKind.NextFrame => w.Time.FrameCount >= co.ReadyFrame,
        Coroutine.WaitKind.Seconds => w.Time.FrameCount >= co.ReadyFrame && w.Time.TimeSinceStart + Epsilon >= co.ResumeAt,
        Coroutine.WaitKind.RealSeconds => w.Time.FrameCount >= co.ReadyFrame && w.Time.RealtimeSinceStartup + Epsilon >= co.ResumeAt,
        Coroutine.WaitKind.Instruction => w.Time.FrameCount >= co.ReadyFrame && !co.Instruction!.KeepWaiting,
        _ => false,
    });

    internal void RunEndOfFrame() => Run(static (co, _) => co.Kind == Coroutine.WaitKind.EndOfFrame);

    internal void RunAfterFixedStep() => Run(static (co, _) => co.Kind == Coroutine.WaitKind.FixedStep);

    /// <summary>
    /// Shifts the list, so it must not be called while Run is looping over it.
    /// </summary>
    internal void Compact()
    {
        if (!hasHoles) return;
        routines.RemoveAll(static r => r is null);
        hasHoles = false;
    }

    private void Run(Func<Coroutine, World, bool> ready)
    {
        // The count is fixed up front: routines started during the pass have already had their
        // first step and wait for a later pass.
        var n = routines.Count;
        for (var i = 0; i < n; i++)
        {
            var co = routines[i];
            if (co is null || !co.IsRunning || co.InsideStep) continue;
            if (ready(co, world)) Step(co);
        }
    }

    private void Step(Coroutine co)
    {
        co.InsideStep = true;
        try
        {
            while (co.IsRunning)
            {
                var top = co.Stack.Peek();
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, co.Owner);
                    // An exception in a nested enumerator ends the whole routine; the outer
                    // enumerators get no chance to catch it.
                    Stop(co);
                    return;
                }
                // The routine may have been stopped from inside its own MoveNext, in which case
                // its yielded value must not set up a new wait.
                if (!co.IsRunning) return;
                if (!moved)
                {
                    co.Stack.Pop();
                    if (co.Stack.Count == 0)
                    {
                        Stop(co);
                        return;
                    }
                    // The outer enumerator continues in this same call, so finishing a nested one
                    // costs no frame.
                    continue;
                }
                // A nested enumerator starts at once, without waiting a frame. An object that is
                // also a yield instruction is treated as a wait instead.
                if (top.Current is IEnumerator nested && top.Current is not IYieldInstruction)
                {
                    co.Stack.Push(nested);
                    continue;
                }
                SetWait(co, top.Current);
                return;
            }
        }
        finally
        {
            co.InsideStep = false;
        }
    }

    private void SetWait(Coroutine co, object? current)
    {
        var t = world.Time;
        // A plain yield in frame 10 gives 11, so a routine cannot resume twice in one frame
        // through RunFrameWaits.
        co.ReadyFrame = t.FrameCount + 1;
        co.Instruction = null;
        switch (current)
        {
            case null:
                co.Kind = Coroutine.WaitKind.NextFrame;
                break;
            case WaitForSeconds s:
                co.Kind = Coroutine.WaitKind.Seconds;
                co.ResumeAt = t.TimeSinceStart + s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                co.Kind = Coroutine.WaitKind.RealSeconds;
                co.ResumeAt = t.RealtimeSinceStartup + r.Seconds;
                break;
            case WaitForEndOfFrame:
                co.Kind = Coroutine.WaitKind.EndOfFrame;
                break;
            case WaitForFixedUpdate:
                co.Kind = Coroutine.WaitKind.FixedStep;
                break;
            case IYieldInstruction y:
                co.Kind = Coroutine.WaitKind.Instruction;
                co.Instruction = y;
                // A wait that is already over still costs one frame, as a plain yield does.
                break;
            // Any other yielded value, such as a number, waits one frame just like null.
            default:
                co.Kind = Coroutine.WaitKind.NextFrame;
                break;
        }
    }
}

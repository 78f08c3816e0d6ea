/*
 * Delayed calls live in one list of entries: Schedule resolves the method through its owner and
 * stores it with a due time in game seconds, and Run, called once per World.Step, invokes what is
 * due by reflection. Cancel just marks entries, and Run removes marked ones after its pass, so a
 * callback may schedule or cancel while the list is being walked.
 */
using System.Reflection;

namespace Pellam.Engine;

/// <summary>Delayed and repeating calls of parameterless methods by name, cancellable by name.</summary>
public sealed class InvokeScheduler
{
    /// <summary>
    /// Absorbs rounding in summed frame times, in seconds: an entry due at 0.5 already runs at
    /// 0.4999995.
    /// </summary>
    private const double Epsilon = 1e-6;
    private readonly World world;
    private readonly List<Entry> entries = new();

    internal InvokeScheduler(World world) => this.world = world;

    public int Count => entries.Count(e => !e.Cancelled);

    internal void Schedule(Behaviour owner, string methodName, float delay, float repeat)
    {
        var m = owner.FindMethod(methodName);
        if (m is null)
        {
            Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        entries.Add(new Entry(owner, methodName, m, world.Time.TimeSinceStart + Math.Max(0f, delay), repeat));
    }

    internal void Cancel(Behaviour owner, string? methodName)
    {
        foreach (var e in entries)
            if (e.Owner == owner && (methodName is null || e.Name == methodName)) e.Cancelled = true;
    }

    internal bool IsPending(Behaviour owner, string? methodName)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && (methodName is null || e.Name == methodName)) return true;
        return false;
    }

    /// <summary>Calls everything due by the current frame's time, in the order it became due.</summary>
    internal void Run()
    {
        if (entries.Count == 0) return;
        var now = world.Time.TimeSinceStart;
        // Fixed before the loop, so an entry added by a callback waits for the next Run, even with
        // zero delay.
        var n = entries.Count;
        for (var i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.Owner.IsDestroyed)
            {
                e.Cancelled = true;
                continue;
            }
            if (now + Epsilon < e.Due) continue;
            // Updated before the call, so the method can cancel its own repeat. Counting from the
            // old due time avoids drift: due 1.0, repeat 0.5, run at 1.02, next due 1.5.
            if (e.Repeat > 0f) e.Due += e.Repeat;
            else e.Cancelled = true;
            try
            {
                e.Method.Invoke(e.Owner, null);
            }
            catch (TargetInvocationException ex)
            {
                // Reflection wraps what the method threw; the inner exception is the useful one.
                Log.Exception(ex.InnerException ?? ex, e.Owner);
            }
        }
        entries.RemoveAll(static e => e.Cancelled);
    }

    private sealed class Entry(Behaviour owner, string name, MethodInfo method, double due, float repeat)
    {
        public Behaviour Owner { get; } = owner;
        public string Name { get; } = name;
        public MethodInfo Method { get; } = method;
        public double Due { get; set; } = due;
        public float Repeat { get; } = repeat;
        public bool Cancelled { get; set; }
    }
}

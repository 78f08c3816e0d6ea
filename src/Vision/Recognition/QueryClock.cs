using System.Diagnostics;

namespace Pellam.Vision.Recognition;

/// <summary>
/// Wall time a query spends in each step of the search, summed over the queries that ran while it
/// was set on an index (<see cref="TargetIndex.Clock"/>); for the profile bench, which runs one
/// query at a time. Unset, the search takes no timestamps. The second look, which runs beside the
/// first search, writes to its own half (<see cref="SecondLook"/>).
/// </summary>
internal sealed class QueryClock
{
    public enum Step
    {
        Vote,
        Read,
        Recount,
        CheapCheck,
        FullCheck,
        CutOutFeatures,
    }

    private static readonly int Steps = Enum.GetValues<Step>().Length;

    // The first search's steps, then the second look's.
    private readonly long[] ticks;
    private readonly int[] fullChecks;
    private readonly int look;

    public QueryClock()
        : this(new long[2 * Steps], new int[2], 0)
    {
    }

    private QueryClock(long[] ticks, int[] fullChecks, int look)
    {
        this.ticks = ticks;
        this.fullChecks = fullChecks;
        this.look = look;
    }

    /// <summary>The same clock, for the second look's steps.</summary>
    public QueryClock SecondLook => new(ticks, fullChecks, 1);

    public long Mark() => Stopwatch.GetTimestamp();

    /// <summary>Adds the time since <paramref name="since"/> to <paramref name="step"/>; returns now, the next step's start.</summary>
    /// <param name="fullChecks">How many full checks ran in that time.</param>
    public long Add(Step step, long since, int fullChecks = 0)
    {
        long now = Stopwatch.GetTimestamp();
        Interlocked.Add(ref ticks[(look * Steps) + (int)step], now - since);
        Interlocked.Add(ref this.fullChecks[look], fullChecks);
        return now;
    }

    public double Milliseconds(Step step, bool secondLook = false) => Interlocked.Read(ref ticks[((secondLook ? 1 : 0) * Steps) + (int)step]) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Full checks run (each a k-NN matching of the frame against one trigger).</summary>
    public int FullChecks(bool secondLook = false) => Volatile.Read(ref fullChecks[secondLook ? 1 : 0]);

    public void Reset()
    {
        Array.Clear(ticks);
        Array.Clear(fullChecks);
    }
}

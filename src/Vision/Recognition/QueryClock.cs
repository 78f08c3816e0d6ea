using System.Diagnostics;

namespace Pellam.Vision.Recognition;

/// <summary>
/// Wall time a query spends in each step of the search, summed over the queries that ran while it
/// was set on an index (<see cref="TargetIndex.Clock"/>); for the profile bench, which runs one
/// query at a time. Unset, the search takes no timestamps.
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
    private readonly long[] ticks = new long[2 * Steps];
    private readonly int[] fullChecks = new int[2];

    /// <summary>Set while the second look runs: its steps are kept apart from the first search's.</summary>
    public bool SecondLook { get; set; }

    public long Mark() => Stopwatch.GetTimestamp();

    /// <summary>Adds the time since <paramref name="since"/> to <paramref name="step"/>; returns now, the next step's start.</summary>
    /// <param name="fullChecks">How many full checks ran in that time.</param>
    public long Add(Step step, long since, int fullChecks = 0)
    {
        long now = Stopwatch.GetTimestamp();
        int look = SecondLook ? 1 : 0;
        ticks[(look * Steps) + (int)step] += now - since;
        this.fullChecks[look] += fullChecks;

        return now;
    }

    public double Milliseconds(Step step, bool secondLook = false) => ticks[((secondLook ? 1 : 0) * Steps) + (int)step] * 1000.0 / Stopwatch.Frequency;

    /// <summary>Full checks run (each a k-NN matching of the frame against one trigger).</summary>
    public int FullChecks(bool secondLook = false) => fullChecks[secondLook ? 1 : 0];

    public void Reset()
    {
        Array.Clear(ticks);
        Array.Clear(fullChecks);
        SecondLook = false;
    }
}

/*
 * Collects pairs of wall-clock and thread CPU durations in milliseconds, one pair per measurement,
 * in two lists that grow together so that an index means the same measurement in both. A pair
 * comes either from Start followed by Stop or ready-made through Add, which lets a caller measure
 * first and file the result afterwards.
 */
using System.Diagnostics;

namespace Pellam.Bench.Vision;

/// <summary>Wall-clock and thread CPU times of repeated measurements, kept side by side.</summary>
internal sealed class Timing
{
    private readonly List<double> wall = [];
    private readonly List<double> cpu = [];
    private long start;
    private double cpuStart;

    public int Count => wall.Count;

    public void Start()
    {
        cpuStart = ThreadClock.NowMs();
        start = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Must run on the thread that called Start, since the CPU clock belongs to the calling thread.
    /// Without that clock NaN is stored, which keeps both lists the same length.
    /// </summary>
    public void Stop()
    {
        wall.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        cpu.Add(ThreadClock.NowMs() - cpuStart);
    }

    /// <summary>The latest measurement (wall, CPU).</summary>
    public (double Wall, double Cpu) Last => (wall[^1], cpu[^1]);

    public void Add((double Wall, double Cpu) m)
    {
        wall.Add(m.Wall);
        cpu.Add(m.Cpu);
    }

    public Percentiles Wall => new(wall);

    public Percentiles Cpu => new(cpu);

    public string Summary() => ThreadClock.Available
        ? $"CPU {Cpu.Summary()}; wall p50 {Wall[50]:F2}, p95 {Wall[95]:F2}, p99 {Wall[99]:F2}"
        : $"wall {Wall.Summary()}";
}

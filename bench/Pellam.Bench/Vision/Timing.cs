using System.Diagnostics;

namespace Pellam.Bench.Vision;

/// <summary>Wall-clock and thread CPU times of repeated measurements, kept side by side.</summary>
internal sealed class Timing
{
    private readonly List<double> _wall = [];
    private readonly List<double> _cpu = [];
    private long _start;
    private double _cpuStart;

    public int Count => _wall.Count;

    public void Start()
    {
        _cpuStart = ThreadClock.NowMs();
        _start = Stopwatch.GetTimestamp();
    }

    public void Stop()
    {
        _wall.Add(Stopwatch.GetElapsedTime(_start).TotalMilliseconds);
        _cpu.Add(ThreadClock.NowMs() - _cpuStart);
    }

    /// <summary>The latest measurement (wall, CPU).</summary>
    public (double Wall, double Cpu) Last => (_wall[^1], _cpu[^1]);

    public void Add((double Wall, double Cpu) m)
    {
        _wall.Add(m.Wall);
        _cpu.Add(m.Cpu);
    }

    public Percentiles Wall => new(_wall);

    public Percentiles Cpu => new(_cpu);

    public string Summary() => ThreadClock.Available
        ? $"CPU {Cpu.Summary()}; wall p50 {Wall[50]:F2}, p95 {Wall[95]:F2}, p99 {Wall[99]:F2}"
        : $"wall {Wall.Summary()}";
}

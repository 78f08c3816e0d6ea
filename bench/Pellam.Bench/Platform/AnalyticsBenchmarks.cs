using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pellam.ContentServer.Hosting;
using Pellam.Platform.Analytics;

namespace Pellam.Bench.Platform;

/// <summary>
/// What analytics cost the app: one queued hit or custom event on the caller's thread (an
/// append to the on-disk queue), and the throughput of the sender into the real collector
/// (batches of 100 over loopback HTTP into SQLite). Each iteration starts from an empty queue.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 12)]
public class AnalyticsBenchmarks
{
    private const int Records = 10_000;

    private static readonly Dictionary<string, object> Parameters = new() { ["trigger"] = "Poster A", ["time"] = 12.7f };

    private ContentService service = null!;
    private string root = null!;
    private string folder = null!;
    private HitAnalytics hits = null!;
    private CustomEvents events = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "pellam-bench", Guid.NewGuid().ToString("N"));
        service = ContentService.StartAsync(new ContentServiceOptions { DataDirectory = Path.Combine(root, "service"), Port = 0 })
            .GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(root, recursive: true);
    }

    [IterationSetup(Targets = [nameof(QueueHit), nameof(QueueCustomEvent)])]
    public void EmptyQueues() => OpenClients(fill: false);

    [IterationSetup(Target = nameof(DeliverHits))]
    public void FullHitQueue() => OpenClients(fill: true);

    [IterationCleanup]
    public void CloseClients()
    {
        hits.Dispose();
        events.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>One <c>LogEvent</c> on the caller's thread.</summary>
    [Benchmark(OperationsPerInvoke = Records)]
    public void QueueHit()
    {
        for (int i = 0; i < Records; i++)
        {
            hits.LogEvent("Trigger", "View", "Poster A", i);
        }
    }

    /// <summary>One custom event with two parameters on the caller's thread.</summary>
    [Benchmark(OperationsPerInvoke = Records)]
    public void QueueCustomEvent()
    {
        for (int i = 0; i < Records; i++)
        {
            events.Record("TriggerView", Parameters);
        }
    }

    /// <summary>One hit from the queue into the collector's database, acknowledged and removed.</summary>
    [Benchmark(OperationsPerInvoke = Records)]
    public bool DeliverHits() => hits.FlushAsync().GetAwaiter().GetResult();

    private void OpenClients(bool fill)
    {
        folder = Path.Combine(root, Guid.NewGuid().ToString("N"));
        var options = new AnalyticsOptions { SendAutomatically = false, MaxQueuedRecords = 2 * Records, Log = (_, _) => { } };
        hits = new HitAnalytics(service.BaseAddress, Path.Combine(folder, "hits"), options);
        events = new CustomEvents(service.BaseAddress, Path.Combine(folder, "events"), options);
        if (fill)
        {
            for (int i = 0; i < Records; i++)
            {
                hits.LogEvent("Trigger", "View", "Poster A", i);
            }
        }
    }
}

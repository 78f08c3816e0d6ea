using System.Globalization;
using Pellam.Platform.Analytics;

namespace Pellam.Platform.AnalyticsHelper;

/// <summary>
/// <c>queue &lt;collector&gt; &lt;data folder&gt; &lt;hits&gt; &lt;events&gt;</c>: queues that many hits and custom
/// events without sending, prints "queued" and waits to be killed.
/// <para>
/// <c>send &lt;collector&gt; &lt;data folder&gt; &lt;hits&gt; &lt;events&gt; &lt;batch&gt;</c>: queues them, then sends
/// the hits in batches of <see cref="Workload.BatchSize"/>; right after the collector acknowledged hit
/// batch number &lt;batch&gt;, before the queue is told, it prints "paused acknowledged &lt;batch&gt;"
/// and waits to be killed. The events are not sent.
/// </para>
/// The records are those of <see cref="Workload"/>, so the test knows what to expect.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is not [("queue" or "send") and var mode, string collector, string dataFolder, string hitCount, string eventCount, .. var rest]
            || !int.TryParse(hitCount, CultureInfo.InvariantCulture, out int hits)
            || !int.TryParse(eventCount, CultureInfo.InvariantCulture, out int events)
            || (mode == "queue") != (rest.Length == 0)
            || (mode == "send" && (rest.Length != 1 || !int.TryParse(rest[0], CultureInfo.InvariantCulture, out _))))
        {
            Console.Error.WriteLine("usage: queue <collector> <data folder> <hits> <events>");
            Console.Error.WriteLine("       send <collector> <data folder> <hits> <events> <batch>");
            return 2;
        }

        var options = new AnalyticsOptions
        {
            SendAutomatically = false,
            BatchSize = Workload.BatchSize,
            RecordsPerQueueFile = 7, // several files, so batches cross file ends
            Log = (level, message) => Console.Error.WriteLine($"{level}: {message}"),
        };
        AnalyticsServices.Start(new Uri(collector), dataFolder, options);
        HitAnalytics hitClient = HitAnalytics.Shared!;
        CustomEvents eventClient = CustomEvents.Shared!;
        Workload.Queue(hitClient, eventClient, hits, events);

        if (mode == "queue")
        {
            Console.Out.WriteLine("queued");
            new ManualResetEventSlim(false).Wait(); // until killed
            return 0;
        }

        int pauseAt = int.Parse(rest[0], CultureInfo.InvariantCulture);
        AnalyticsChannel.PhaseReached = (channel, phase, batch) =>
        {
            if (channel == "hits" && phase == "acknowledged" && batch == pauseAt)
            {
                Console.Out.WriteLine($"paused acknowledged {batch}");
                new ManualResetEventSlim(false).Wait(); // until killed
            }
        };

        bool delivered = hitClient.FlushAsync().GetAwaiter().GetResult();
        Console.Out.WriteLine(delivered ? "flushed without pausing" : "the collector did not answer");
        return 1;
    }
}

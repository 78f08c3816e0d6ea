/*
 * Gives a test a private temp folder and builds the two clients over it, with options that make
 * sending and timestamps predictable. Clients opened one after another from the same rig share
 * folders and client id, as an app does across restarts. Their messages collect in one list, which
 * tests search with Logged.
 */
using Pellam.Engine;
using Pellam.Platform.Analytics;

namespace Pellam.Platform.Tests.Analytics;

/// <summary>A temp data folder, a fixed payload clock and a log the clients write to.</summary>
internal sealed class AnalyticsRig : IDisposable
{
    public static readonly DateTimeOffset Now = new(2026, 12, 22, 9, 30, 0, TimeSpan.Zero);

    /// <summary>
    /// The background sender can log while a test reads, so adding to the list and copying it both
    /// hold this lock.
    /// </summary>
    private readonly Lock gate = new();
    private readonly List<(LogLevel Level, string Message)> log = [];

    public AnalyticsRig()
    {
        // The fresh Guid keeps apart tests that run in parallel, and two rigs within one test.
        Root = Path.Combine(Path.GetTempPath(), "pellam-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string HitsFolder => Path.Combine(Root, "analytics", "hits");

    public string EventsFolder => Path.Combine(Root, "analytics", "events");

    public IReadOnlyList<(LogLevel Level, string Message)> Log
    {
        get
        {
            // Hands out a copy, so callers can enumerate it while clients go on logging.
            lock (gate)
            {
                return log.ToList();
            }
        }
    }

    /// <summary>Sending only on FlushAsync, small batches and files, the fixed clock, the rig's log.</summary>
    public AnalyticsOptions Options(int batchSize = 10, int capacity = 10_000, int recordsPerFile = 4) => new()
    {
        SendAutomatically = false,
        BatchSize = batchSize,
        MaxQueuedRecords = capacity,
        RecordsPerQueueFile = recordsPerFile,
        ClientIdFile = Path.Combine(Root, "analytics", "client-id"),
        TimeProvider = new FixedClock(Now),
        Log = (level, message) =>
        {
            lock (gate)
            {
                log.Add((level, message));
            }
        },
    };

    public HitAnalytics Hits(Uri collector, AnalyticsOptions? options = null) => new(collector, HitsFolder, options ?? Options());

    public CustomEvents Events(Uri collector, AnalyticsOptions? options = null) => new(collector, EventsFolder, options ?? Options());

    /// <summary>
    /// A null level matches a line of any level.
    /// </summary>
    public bool Logged(string fragment, LogLevel? level = null) =>
        Log.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal) && (level is null || l.Level == level));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Swept with the temp folder.
        }
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Only the wall clock stands still. Timers and timestamps keep the base class behaviour,
        /// so delays built on them still elapse.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now;
    }
}

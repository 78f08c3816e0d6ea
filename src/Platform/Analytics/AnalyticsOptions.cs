using Pellam.Engine;

namespace Pellam.Platform.Analytics;

/// <summary>
/// Settings shared by the two analytics clients. The defaults suit the app; tests shrink the
/// queue, switch automatic sending off and replace the clock, the HTTP handler and the log.
/// </summary>
public sealed record AnalyticsOptions
{
    /// <summary>Most records kept while the collector is away; beyond it the oldest are dropped.</summary>
    public int MaxQueuedRecords { get; init; } = 10_000;

    /// <summary>Most records in one request to the collector (the collector takes up to 500).</summary>
    public int BatchSize { get; init; } = 100;

    /// <summary>Records per queue file before a new file is started.</summary>
    public int RecordsPerQueueFile { get; init; } = 1_000;

    /// <summary>
    /// When true a background sender delivers records on its own; when false records are
    /// only sent by <c>FlushAsync</c> (tools and tests that want to choose the moment).
    /// </summary>
    public bool SendAutomatically { get; init; } = true;

    /// <summary>How long the sender waits after the first new record to gather a batch.</summary>
    public TimeSpan DispatchDelay { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>First wait after a failed delivery; it doubles with each further failure.</summary>
    public TimeSpan MinRetryDelay { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Longest wait between two delivery attempts while the collector is away.</summary>
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Time allowed for one request to the collector.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// File holding the installation's client id; null means "client-id" inside the queue folder.
    /// Both clients of one installation should name the same file.
    /// </summary>
    public string? ClientIdFile { get; init; }

    /// <summary>Source of the "queuedAt" and "sentAt" timestamps of the payloads.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>HTTP handler for the requests to the collector; null uses a pooled socket handler.</summary>
    public HttpMessageHandler? HttpHandler { get; init; }

    /// <summary>
    /// Receives the clients' log lines (from the caller's thread and from the sender's);
    /// null writes them to the logger of the world current when the client was made.
    /// </summary>
    public Action<LogLevel, string>? Log { get; init; }
}

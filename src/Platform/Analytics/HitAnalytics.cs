using System.Text.Json;

namespace Pellam.Platform.Analytics;

/// <summary>
/// The hit-based analytics client: visits, screen views and events (category, action,
/// label, 64-bit value) for the content service's collector ("analytics/hits").
/// <para>
/// Every call only queues: the hit gets a fresh event id (the collector keeps one copy per
/// id), is appended to the on-disk queue and the call returns; a background sender posts the
/// queue in batches and keeps it through an offline start, a crash or a collector that is
/// down. Calls never throw: a failure is logged and the app goes on.
/// </para>
/// <para>
/// Payload timestamps ("queuedAt", "sentAt") come from <see cref="AnalyticsOptions.TimeProvider"/>;
/// every other value is exactly what the caller passed.
/// </para>
/// </summary>
public sealed class HitAnalytics : IDisposable
{
    /// <summary>Path of the collector's endpoint for hits, below the collector address.</summary>
    public const string EndpointPath = "analytics/hits";

    private static HitAnalytics? s_shared;

    private readonly AnalyticsChannel _channel;
    private readonly AnalyticsLog _log;
    private readonly TimeProvider _time;
    private string? _visitId;

    /// <param name="collectorAddress">The content service's base address, e.g. http://127.0.0.1:5080/.</param>
    /// <param name="queueFolder">Folder for the on-disk queue (in the app's persistent data folder).</param>
    public HitAnalytics(Uri collectorAddress, string queueFolder, AnalyticsOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(collectorAddress);
        ArgumentException.ThrowIfNullOrWhiteSpace(queueFolder);
        options ??= new AnalyticsOptions();
        _log = new AnalyticsLog("Analytics hits", options.Log);
        _time = options.TimeProvider;
        ClientId = AnalyticsClientId.LoadOrCreate(options.ClientIdFile ?? Path.Combine(queueFolder, "client-id"), _log);
        _channel = new AnalyticsChannel("hits", collectorAddress, EndpointPath, "hits", queueFolder, ClientId, options, _log);
    }

    /// <summary>The app's client; null when analytics are not set up, and then hits are skipped.</summary>
    public static HitAnalytics? Shared
    {
        get => Volatile.Read(ref s_shared);
        set => Volatile.Write(ref s_shared, value);
    }

    /// <summary>The installation's id, sent with every batch.</summary>
    public string ClientId { get; }

    /// <summary>Where the batches go.</summary>
    public Uri Endpoint => _channel.Endpoint;

    /// <summary>Hits not yet acknowledged by the collector.</summary>
    public int PendingCount => _channel.PendingCount;

    /// <summary>Opens a new visit; the hits that follow carry its id.</summary>
    public void StartVisit()
    {
        string visitId = Guid.NewGuid().ToString("D");
        Volatile.Write(ref _visitId, visitId);
        Queue("visit", null);
    }

    /// <summary>A screen view.</summary>
    public void LogScreen(string screenName) =>
        Queue("screen", writer => writer.WriteString("screen", screenName ?? ""));

    /// <summary>An event with category, action, label and a 64-bit value.</summary>
    public void LogEvent(string category, string action, string label, long value) =>
        Queue("event", writer =>
        {
            writer.WriteString("category", category ?? "");
            writer.WriteString("action", action ?? "");
            writer.WriteString("label", label ?? "");
            writer.WriteNumber("value", value);
        });

    /// <summary>
    /// Sends what is queued now, whatever the retry wait. True when it all reached the
    /// collector; false (never an exception) when it did not.
    /// </summary>
    public Task<bool> FlushAsync(CancellationToken cancellationToken = default) => _channel.FlushAsync(cancellationToken);

    /// <summary>Stops the sender; queued hits stay on disk for the next run.</summary>
    public void Dispose() => _channel.Dispose();

    private void Queue(string kind, Action<Utf8JsonWriter>? fields)
    {
        try
        {
            _channel.Enqueue(AnalyticsRecord.Write(_time, writer =>
            {
                writer.WriteString("kind", kind);
                if (Volatile.Read(ref _visitId) is { } visit)
                {
                    writer.WriteString("visit", visit);
                }

                fields?.Invoke(writer);
            }));
        }
        catch (Exception e)
        {
            _log.Error($"could not queue a {kind} hit ({e.GetType().Name}: {e.Message}).");
        }
    }
}

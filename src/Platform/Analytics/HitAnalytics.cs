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
public sealed class HitAnalytics : AnalyticsClient
{
    /// <summary>Path of the collector's endpoint for hits, below the collector address.</summary>
    public const string EndpointPath = "analytics/hits";

    private static HitAnalytics? shared;

    private string? visitId;

    /// <param name="collectorAddress">The content service's base address, e.g. http://127.0.0.1:5080/.</param>
    /// <param name="queueFolder">Folder for the on-disk queue (in the app's persistent data folder).</param>
    public HitAnalytics(Uri collectorAddress, string queueFolder, AnalyticsOptions? options = null)
        : base("hits", "Analytics hits", EndpointPath, collectorAddress, queueFolder, options)
    {
    }

    /// <summary>The app's client; null when analytics are not set up, and then hits are skipped.</summary>
    public static HitAnalytics? Shared
    {
        get => Volatile.Read(ref shared);
        set => Volatile.Write(ref shared, value);
    }

    /// <summary>Opens a new visit; the hits that follow carry its id.</summary>
    public void StartVisit()
    {
        string visitId = Guid.NewGuid().ToString("D");
        Volatile.Write(ref this.visitId, visitId);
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

    private void Queue(string kind, Action<Utf8JsonWriter>? fields)
    {
        try
        {
            Channel.Enqueue(AnalyticsRecord.Write(Time, writer =>
            {
                writer.WriteString("kind", kind);
                if (Volatile.Read(ref visitId) is { } visit)
                {
                    writer.WriteString("visit", visit);
                }

                fields?.Invoke(writer);
            }));
        }
        catch (Exception e)
        {
            Log.Error($"could not queue a {kind} hit ({e.GetType().Name}: {e.Message}).");
        }
    }
}

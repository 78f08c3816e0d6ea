using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Pellam.ContentServer.Storage;
using static Pellam.ContentServer.Storage.SqliteDatabase;

namespace Pellam.ContentServer.Analytics;

/// <summary>
/// The collector's store: hits and custom events in one SQLite file, one row per event id.
/// The clients deliver at least once (a batch is sent again when its answer was lost), so a
/// record whose id is already held is ignored: each event is counted exactly once. Every
/// value reaches SQL as a parameter.
/// </summary>
public sealed class AnalyticsStore : IDisposable
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS hits (
            id          TEXT PRIMARY KEY,
            client_id   TEXT NOT NULL,
            visit_id    TEXT,
            kind        TEXT NOT NULL,
            screen      TEXT,
            category    TEXT,
            action      TEXT,
            label       TEXT,
            value       INTEGER,
            queued_at   TEXT,
            received_at TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS hits_by_event ON hits (kind, category, action);
        CREATE TABLE IF NOT EXISTS custom_events (
            id          TEXT PRIMARY KEY,
            client_id   TEXT NOT NULL,
            name        TEXT NOT NULL,
            trigger     TEXT,
            parameters  TEXT NOT NULL,
            queued_at   TEXT,
            received_at TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS custom_events_by_name ON custom_events (name);
        CREATE INDEX IF NOT EXISTS custom_events_by_trigger ON custom_events (trigger, name);
        """;

    private readonly SqliteDatabase database;
    private readonly TimeProvider time;
    private readonly Lock writeGate = new();

    /// <param name="databasePath">The SQLite file; created with its folder when missing.</param>
    /// <param name="time">Clock of the "received" timestamps.</param>
    public AnalyticsStore(string databasePath, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(databasePath);
        DatabasePath = Path.GetFullPath(databasePath);
        this.time = time ?? TimeProvider.System;
        database = new SqliteDatabase(DatabasePath, Schema);
    }

    public string DatabasePath { get; }

    /// <summary>Stores the hits whose ids are new, in one transaction.</summary>
    public BatchResult AddHits(string clientId, IReadOnlyList<HitRecord> hits)
    {
        ArgumentException.ThrowIfNullOrEmpty(clientId);
        ArgumentNullException.ThrowIfNull(hits);
        string receivedAt = Timestamp(time.GetUtcNow());
        return Insert(hits, """
            INSERT INTO hits (id, client_id, visit_id, kind, screen, category, action, label, value, queued_at, received_at)
            VALUES ($id, $client, $visit, $kind, $screen, $category, $action, $label, $value, $queued, $received)
            ON CONFLICT (id) DO NOTHING;
            """, (command, hit) =>
        {
            Set(command, "$id", hit.Id.ToString("D"));
            Set(command, "$client", clientId);
            Set(command, "$visit", hit.VisitId?.ToString("D"));
            Set(command, "$kind", hit.Kind);
            Set(command, "$screen", hit.Screen);
            Set(command, "$category", hit.Category);
            Set(command, "$action", hit.Action);
            Set(command, "$label", hit.Label);
            Set(command, "$value", hit.Value);
            Set(command, "$queued", hit.QueuedAt is { } queued ? Timestamp(queued) : null);
            Set(command, "$received", receivedAt);
        });
    }

    /// <summary>Stores the custom events whose ids are new, in one transaction.</summary>
    public BatchResult AddCustomEvents(string clientId, IReadOnlyList<CustomEventRecord> events)
    {
        ArgumentException.ThrowIfNullOrEmpty(clientId);
        ArgumentNullException.ThrowIfNull(events);
        string receivedAt = Timestamp(time.GetUtcNow());
        return Insert(events, """
            INSERT INTO custom_events (id, client_id, name, trigger, parameters, queued_at, received_at)
            VALUES ($id, $client, $name, $trigger, $parameters, $queued, $received)
            ON CONFLICT (id) DO NOTHING;
            """, (command, record) =>
        {
            Set(command, "$id", record.Id.ToString("D"));
            Set(command, "$client", clientId);
            Set(command, "$name", record.Name);
            Set(command, "$trigger", record.Trigger);
            Set(command, "$parameters", ParametersJson(record.Parameters));
            Set(command, "$queued", record.QueuedAt is { } queued ? Timestamp(queued) : null);
            Set(command, "$received", receivedAt);
        });
    }

    /// <summary>Parameters of a stored custom event, in the order they were sent; null when the id is unknown.</summary>
    public IReadOnlyList<CustomEventParameter>? GetCustomEventParameters(Guid id)
    {
        using SqliteConnection connection = database.Open();
        using SqliteCommand command = Command(connection, "SELECT parameters FROM custom_events WHERE id = $id;");
        Set(command, "$id", id.ToString("D"));
        return command.ExecuteScalar() is string json ? ParseParameters(json) : null;
    }

    /// <summary>All counts: per screen, per category and action, per event name and per trigger.</summary>
    public AnalyticsSummary GetSummary() => database.Snapshot(Summarize);

    private static AnalyticsSummary Summarize(SqliteTransaction snapshot)
    {

        long hitTotal = Scalar(snapshot, "SELECT COUNT(*) FROM hits;");
        long visits = Scalar(snapshot, "SELECT COUNT(*) FROM hits WHERE kind = 'visit';");
        long hitClients = Scalar(snapshot, "SELECT COUNT(DISTINCT client_id) FROM hits;");
        var screens = Rows(snapshot, """
            SELECT screen, COUNT(*) AS n FROM hits WHERE kind = 'screen'
            GROUP BY screen ORDER BY n DESC, screen;
            """, r => new ScreenCount(r.GetString(0), r.GetInt64(1)));
        var hitEvents = Rows(snapshot, """
            SELECT category, action, COUNT(*) AS n FROM hits WHERE kind = 'event'
            GROUP BY category, action ORDER BY n DESC, category, action;
            """, r => new HitEventCount(r.GetString(0), r.GetString(1), r.GetInt64(2)));

        long eventTotal = Scalar(snapshot, "SELECT COUNT(*) FROM custom_events;");
        long eventClients = Scalar(snapshot, "SELECT COUNT(DISTINCT client_id) FROM custom_events;");
        var byName = Rows(snapshot, """
            SELECT name, COUNT(*) AS n FROM custom_events
            GROUP BY name ORDER BY n DESC, name;
            """, r => new NamedCount(r.GetString(0), r.GetInt64(1)));

        var triggers = new SortedDictionary<string, (SortedDictionary<string, long> Events, SortedDictionary<string, long> Hits)>(StringComparer.Ordinal);
        (SortedDictionary<string, long> Events, SortedDictionary<string, long> Hits) For(string trigger)
        {
            if (!triggers.TryGetValue(trigger, out var counts))
            {
                counts = (new(StringComparer.Ordinal), new(StringComparer.Ordinal));
                triggers.Add(trigger, counts);
            }

            return counts;
        }

        foreach (var (trigger, name, count) in Rows(snapshot, """
                     SELECT trigger, name, COUNT(*) FROM custom_events WHERE trigger IS NOT NULL
                     GROUP BY trigger, name;
                     """, r => (r.GetString(0), r.GetString(1), r.GetInt64(2))))
        {
            For(trigger).Events[name] = count;
        }

        foreach (var (trigger, action, count) in Rows(snapshot, """
                     SELECT label, action, COUNT(*) FROM hits WHERE kind = 'event' AND category = 'Trigger'
                     GROUP BY label, action;
                     """, r => (r.GetString(0), r.GetString(1), r.GetInt64(2))))
        {
            For(trigger).Hits[action] = count;
        }

        return new AnalyticsSummary(
            new HitSummary(hitTotal, visits, hitClients, screens, hitEvents),
            new CustomEventSummary(eventTotal, eventClients, byName),
            triggers.Select(t => new TriggerCounts(t.Key, t.Value.Events, t.Value.Hits)).ToList());
    }

    public void Dispose()
    {
        database.ClearPool();
    }

    private BatchResult Insert<T>(IReadOnlyList<T> records, string sql, Action<SqliteCommand, T> bind)
    {
        lock (writeGate)
        {
            return database.Write(transaction =>
            {
                using SqliteCommand command = Command(transaction, sql);
                int accepted = 0;
                foreach (T record in records)
                {
                    command.Parameters.Clear();
                    bind(command, record);
                    accepted += command.ExecuteNonQuery();
                }

                return new BatchResult(accepted, records.Count - accepted);
            });
        }
    }

    private static string Timestamp(DateTimeOffset time) =>
        time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    /// <summary>The parameters as stored: the wire's shape, <c>{"name":{"type":...,"value":...}}</c>.</summary>
    private static string ParametersJson(IReadOnlyList<CustomEventParameter> parameters)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (CustomEventParameter p in parameters)
            {
                writer.WriteStartObject(p.Name);
                writer.WriteString("type", p.Type);
                switch (p.Type)
                {
                    case CustomEventParameter.IntType:
                        writer.WriteNumber("value", p.Int!.Value);
                        break;
                    case CustomEventParameter.FloatType when float.IsFinite(p.Float!.Value):
                        writer.WriteNumber("value", p.Float.Value);
                        break;
                    case CustomEventParameter.FloatType:
                        writer.WriteString("value", p.Float!.Value.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("value", p.Text);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static List<CustomEventParameter> ParseParameters(string json)
    {
        using var document = JsonDocument.Parse(json);
        var list = new List<CustomEventParameter>();
        foreach (JsonProperty p in document.RootElement.EnumerateObject())
        {
            JsonElement value = p.Value.GetProperty("value");
            list.Add(p.Value.GetProperty("type").GetString() switch
            {
                CustomEventParameter.IntType => CustomEventParameter.OfInt(p.Name, value.GetInt32()),
                CustomEventParameter.FloatType when value.ValueKind == JsonValueKind.Number => CustomEventParameter.OfFloat(p.Name, value.GetSingle()),
                CustomEventParameter.FloatType => CustomEventParameter.OfFloat(p.Name, float.Parse(value.GetString()!, CultureInfo.InvariantCulture)),
                _ => CustomEventParameter.OfString(p.Name, value.GetString()!),
            });
        }

        return list;
    }
}

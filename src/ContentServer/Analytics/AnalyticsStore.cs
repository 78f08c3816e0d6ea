using System.Globalization;
using System.Text.Json;
using System.Data.Common;
using Pellam.ContentServer.Storage;
using static Pellam.ContentServer.Storage.Database;

namespace Pellam.ContentServer.Analytics;

/// <summary>
/// The collector's store: hits and custom events (one SQLite file, or the shared PostgreSQL database), one row per event id.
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
        CREATE TABLE IF NOT EXISTS client_names (
            client_id   TEXT NOT NULL,
            field       TEXT NOT NULL,
            name        TEXT NOT NULL,
            PRIMARY KEY (client_id, field, name)
        ) WITHOUT ROWID;
        """;

    // PostgreSQL: the same tables; its INTEGER is 32-bit and it has no rowid to leave out.
    private static readonly Migration[] Migrations =
    [
        new(1, Schema, Schema.Replace("value       INTEGER", "value       BIGINT", StringComparison.Ordinal).Replace(") WITHOUT ROWID;", ");", StringComparison.Ordinal)),
    ];

    /// <summary>
    /// Distinct values one client may bring into each counted field (screen, category, action,
    /// label, event name, trigger). The app's vocabulary is a few dozen names and a catalogue of
    /// triggers; a client past this is making names up.
    /// </summary>
    public const int MaxDistinctNamesPerClient = 1000;

    private readonly Database database;
    private readonly TimeProvider time;
    private readonly Lock writeGate = new();

    /// <param name="databasePath">The SQLite file; created with its folder when missing.</param>
    /// <param name="time">Clock of the "received" timestamps.</param>
    public AnalyticsStore(string databasePath, TimeProvider? time = null)
        : this(StoreBackend.Sqlite(Path.GetDirectoryName(Path.GetFullPath(databasePath))!), Path.GetFullPath(databasePath), time)
    {
    }

    /// <param name="backend">SQLite ("analytics.db" in its folder) or the shared PostgreSQL database.</param>
    /// <param name="time">Clock of the "received" timestamps.</param>
    public AnalyticsStore(StoreBackend backend, TimeProvider? time = null)
        : this(backend, backend.Directory is { } folder ? Path.Combine(folder, "analytics.db") : null, time)
    {
    }

    private AnalyticsStore(StoreBackend backend, string? file, TimeProvider? time)
    {
        ArgumentNullException.ThrowIfNull(backend);
        DatabasePath = file;
        this.time = time ?? TimeProvider.System;
        database = backend.Open("analytics", file ?? "analytics.db", Migrations);
    }

    /// <summary>The SQLite file; null on PostgreSQL.</summary>
    public string? DatabasePath { get; }

    /// <summary>Stores the hits whose ids are new, in one transaction.</summary>
    public BatchResult AddHits(string clientId, IReadOnlyList<HitRecord> hits)
    {
        ArgumentException.ThrowIfNullOrEmpty(clientId);
        ArgumentNullException.ThrowIfNull(hits);
        string receivedAt = Timestamp(time.GetUtcNow());
        return Insert(clientId, hits, hit => [("screen", hit.Screen), ("category", hit.Category), ("action", hit.Action), ("label", hit.Label)], """
            INSERT INTO hits (id, client_id, visit_id, kind, screen, category, action, label, value, queued_at, received_at)
            VALUES (@id, @client, @visit, @kind, @screen, @category, @action, @label, @value, @queued, @received)
            ON CONFLICT (id) DO NOTHING;
            """, (command, hit) =>
        {
            Set(command, "@id", hit.Id.ToString("D"));
            Set(command, "@client", clientId);
            Set(command, "@visit", hit.VisitId?.ToString("D"));
            Set(command, "@kind", hit.Kind);
            Set(command, "@screen", hit.Screen);
            Set(command, "@category", hit.Category);
            Set(command, "@action", hit.Action);
            Set(command, "@label", hit.Label);
            Set(command, "@value", hit.Value);
            Set(command, "@queued", hit.QueuedAt is { } queued ? Timestamp(queued) : null);
            Set(command, "@received", receivedAt);
        });
    }

    /// <summary>Stores the custom events whose ids are new, in one transaction.</summary>
    public BatchResult AddCustomEvents(string clientId, IReadOnlyList<CustomEventRecord> events)
    {
        ArgumentException.ThrowIfNullOrEmpty(clientId);
        ArgumentNullException.ThrowIfNull(events);
        string receivedAt = Timestamp(time.GetUtcNow());
        return Insert(clientId, events, record => [("event", record.Name), ("trigger", record.Trigger)], """
            INSERT INTO custom_events (id, client_id, name, trigger, parameters, queued_at, received_at)
            VALUES (@id, @client, @name, @trigger, @parameters, @queued, @received)
            ON CONFLICT (id) DO NOTHING;
            """, (command, record) =>
        {
            Set(command, "@id", record.Id.ToString("D"));
            Set(command, "@client", clientId);
            Set(command, "@name", record.Name);
            Set(command, "@trigger", record.Trigger);
            Set(command, "@parameters", ParametersJson(record.Parameters));
            Set(command, "@queued", record.QueuedAt is { } queued ? Timestamp(queued) : null);
            Set(command, "@received", receivedAt);
        });
    }

    /// <summary>Parameters of a stored custom event, in the order they were sent; null when the id is unknown.</summary>
    public IReadOnlyList<CustomEventParameter>? GetCustomEventParameters(Guid id)
    {
        using DbConnection connection = database.Open();
        using DbCommand command = Command(connection, "SELECT parameters FROM custom_events WHERE id = @id;");
        Set(command, "@id", id.ToString("D"));
        return command.ExecuteScalar() is string json ? ParseParameters(json) : null;
    }

    /// <summary>The counts of all events, each list cut to its first <see cref="SummaryQuery.DefaultLimit"/> rows.</summary>
    public AnalyticsSummary GetSummary() => GetSummary(SummaryQuery.Default);

    /// <summary>The counts of the events in the query's time range, each list cut to the query's page.</summary>
    public AnalyticsSummary GetSummary(SummaryQuery query)
    {
        ArgumentNullException.ThrowIfNull(query);
        return database.Snapshot(snapshot => AnalyticsSummaryReader.Read(snapshot, query));
    }

    public void Dispose()
    {
        database.ClearPool();
    }

    /// <summary>Stores the new records; a record bringing a name past <see cref="MaxDistinctNamesPerClient"/> refuses the whole batch (nothing stored).</summary>
    private BatchResult Insert<T>(string clientId, IReadOnlyList<T> records, Func<T, (string Field, string? Name)[]> names, string sql, Action<DbCommand, T> bind)
    {
        lock (writeGate)
        {
            return database.Write(transaction =>
            {
                using DbCommand command = Command(transaction, sql);
                using DbCommand remember = Command(transaction,
                    "INSERT INTO client_names (client_id, field, name) VALUES (@client, @field, @name) ON CONFLICT DO NOTHING;");
                using DbCommand count = Command(transaction, "SELECT COUNT(*) FROM client_names WHERE client_id = @client AND field = @field;");
                int accepted = 0;
                foreach (T record in records)
                {
                    command.Parameters.Clear();
                    bind(command, record);
                    if (command.ExecuteNonQuery() == 0)
                    {
                        continue;
                    }

                    accepted++;
                    foreach (var (field, name) in names(record))
                    {
                        if (name is not null && IsNewName(remember, count, clientId, field, name))
                        {
                            throw new AnalyticsLimitException(
                                $"this installation has sent {MaxDistinctNamesPerClient} distinct values of \"{field}\"; a new one is not taken.");
                        }
                    }
                }

                return new BatchResult(accepted, records.Count - accepted);
            });
        }
    }

    /// <summary>True when <paramref name="name"/> is new for the client and takes it past the limit.</summary>
    private static bool IsNewName(DbCommand remember, DbCommand count, string clientId, string field, string name)
    {
        remember.Parameters.Clear();
        Set(remember, "@client", clientId);
        Set(remember, "@field", field);
        Set(remember, "@name", name);
        if (remember.ExecuteNonQuery() == 0)
        {
            return false;
        }

        count.Parameters.Clear();
        Set(count, "@client", clientId);
        Set(count, "@field", field);
        return Convert.ToInt64(count.ExecuteScalar(), CultureInfo.InvariantCulture) > MaxDistinctNamesPerClient;
    }

    internal static string Timestamp(DateTimeOffset time) =>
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

using System.Globalization;
using System.Data;
using System.Data.Common;
using Pellam.ContentServer.Storage;
using static Pellam.ContentServer.Storage.Database;

namespace Pellam.ContentServer.Triggers;

/// <summary>
/// The triggers in the store (SQLite or PostgreSQL): one row per trigger with its image, and beside it the trigger's
/// recognition features ready to load, so that a restart need not describe every image again.
/// Thread-safe (a connection per call).
/// </summary>
public sealed class TriggerStore
{
    private const string TablesSql = """
        CREATE TABLE IF NOT EXISTS triggers (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            metadata TEXT NOT NULL,
            active INTEGER NOT NULL,
            rating INTEGER NOT NULL,
            image BLOB NOT NULL,
            image_type TEXT NOT NULL,
            width INTEGER NOT NULL,
            height INTEGER NOT NULL,
            created_at TEXT NOT NULL,
            updated_at TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS trigger_features (
            id TEXT PRIMARY KEY,
            data BLOB NOT NULL);
        """;

    private static readonly Migration[] Migrations =
    [
        // PostgreSQL: the same tables, bytes as BYTEA.
        new(1, TablesSql, TablesSql.Replace(" BLOB ", " BYTEA ", StringComparison.Ordinal)),
        // Every instance's index follows the table: each committed change of a trigger is announced
        // with the writer's application name (so the writer can skip its own) and the trigger's id.
        new(2, "SELECT 1;", $$"""
            CREATE OR REPLACE FUNCTION trigger_changed() RETURNS trigger LANGUAGE plpgsql AS $body$
            BEGIN
                PERFORM pg_notify('{{ChangeChannel}}', current_setting('application_name') || ' ' || (CASE WHEN TG_OP = 'DELETE' THEN OLD.id ELSE NEW.id END));
                RETURN NULL;
            END $body$;
            CREATE TRIGGER triggers_changed AFTER INSERT OR UPDATE OR DELETE ON triggers FOR EACH ROW EXECUTE FUNCTION trigger_changed();
            """),
    ];

    /// <summary>The PostgreSQL channel on which changes of the triggers table are announced.</summary>
    public const string ChangeChannel = "trigger_changes";

    private readonly Database database;

    public TriggerStore(string dataDirectory)
        : this(StoreBackend.Sqlite(dataDirectory))
    {
    }

    public TriggerStore(StoreBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (backend.Directory is { } folder)
        {
            Directory.CreateDirectory(folder);
        }

        Backend = backend;
        database = backend.Open("triggers", "triggers.db", Migrations);
    }

    public StoreBackend Backend { get; }

    public void Insert(TriggerRecord r, byte[] image)
    {
        using var c = database.Open();
        using var cmd = Command(c, """
            INSERT INTO triggers (id, name, metadata, active, rating, image, image_type, width, height, created_at, updated_at)
            VALUES (@id, @name, @metadata, @active, @rating, @image, @type, @w, @h, @created, @updated)
            """);
        Bind(cmd, r);
        Set(cmd, "@image", image);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Rewrites a trigger; a null image keeps the stored one (a new one makes the stored features stale).</summary>
    public bool Update(TriggerRecord r, byte[]? image)
    {
        if (image is null)
        {
            using var c = database.Open();
            using var cmd = Command(c, "UPDATE triggers SET name = @name, metadata = @metadata, active = @active, rating = @rating, image_type = @type, width = @w, height = @h, created_at = @created, updated_at = @updated WHERE id = @id");
            Bind(cmd, r);
            return cmd.ExecuteNonQuery() == 1;
        }

        return database.Write(t =>
        {
            using var cmd = Command(t, "UPDATE triggers SET name = @name, metadata = @metadata, active = @active, rating = @rating, image = @image, image_type = @type, width = @w, height = @h, created_at = @created, updated_at = @updated WHERE id = @id");
            Bind(cmd, r);
            Set(cmd, "@image", image);
            ForgetFeatures(t, r.Id);
            return cmd.ExecuteNonQuery() == 1;
        });
    }

    public bool Delete(string id) => database.Write(t =>
    {
        using var cmd = Command(t, "DELETE FROM triggers WHERE id = @id");
        Set(cmd, "@id", id);
        ForgetFeatures(t, id);
        return cmd.ExecuteNonQuery() == 1;
    });

    /// <summary>Hands every trigger's stored features to <paramref name="read"/>, one row at a time (they are large; nothing keeps them all at once).</summary>
    public void ReadFeatures(Action<string, byte[]> read)
    {
        List<string> ids;
        using (var c = database.Open())
        {
            // In the order triggers are listed, so that an index filled while reading files them as one filled from the list.
            using var cmd = Command(c, "SELECT f.id FROM trigger_features f JOIN triggers t ON t.id = f.id ORDER BY t.created_at, t.id");
            ids = Rows(cmd, r => r.GetString(0));
        }

        ReadFeatures(ids, read);
    }

    /// <summary>
    /// Hands the stored features of the given triggers to <paramref name="read"/> in the order
    /// given, one row at a time; triggers without any are passed over. Each is looked up on its
    /// own: ordering the features table by the triggers' order in one query would have the
    /// database sort the features themselves (gigabytes at 100,000 triggers).
    /// </summary>
    public void ReadFeatures(IReadOnlyList<string> ids, Action<string, byte[]> read)
    {
        using var c = database.Open();
        using var cmd = Command(c, "SELECT data FROM trigger_features WHERE id = @id");
        var id = Parameter(cmd, "@id", DbType.String);
        cmd.Prepare();
        foreach (string i in ids)
        {
            id.Value = i;
            if (cmd.ExecuteScalar() is byte[] data)
            {
                read(i, data);
            }
        }
    }

    /// <summary>Every trigger's stored features, by id.</summary>
    public Dictionary<string, byte[]> AllFeatures()
    {
        var all = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        ReadFeatures((id, data) => all[id] = data);
        return all;
    }

    /// <summary>Stores features of triggers that still exist, in one transaction.</summary>
    public void SaveFeatures(IEnumerable<(string Id, byte[] Data)> features) => database.Write(t =>
    {
        using var cmd = Command(t, """
            INSERT INTO trigger_features (id, data) SELECT @id, @data WHERE EXISTS (SELECT 1 FROM triggers WHERE id = @id)
            ON CONFLICT (id) DO UPDATE SET data = excluded.data
            """);
        var id = Parameter(cmd, "@id", DbType.String);
        var data = Parameter(cmd, "@data", DbType.Binary);
        foreach (var (i, d) in features)
        {
            id.Value = i;
            data.Value = d;
            cmd.ExecuteNonQuery();
        }

        return 0;
    });

    /// <summary>The stored features of one trigger; null when none are stored.</summary>
    public byte[]? GetFeatures(string id)
    {
        using var c = database.Open();
        using var cmd = Command(c, "SELECT data FROM trigger_features WHERE id = @id");
        Set(cmd, "@id", id);
        return cmd.ExecuteScalar() as byte[];
    }

    /// <summary>Id, active flag and last change of every trigger: what an index needs to see whether it is in step.</summary>
    public IReadOnlyList<(string Id, bool Active, string UpdatedAt)> Versions()
    {
        using var c = database.Open();
        using var cmd = Command(c, "SELECT id, active, updated_at FROM triggers");
        return Rows(cmd, r => (r.GetString(0), Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture) != 0, r.GetString(2)));
    }

    private static void ForgetFeatures(DbTransaction t, string id)
    {
        using var cmd = Command(t, "DELETE FROM trigger_features WHERE id = @id");
        Set(cmd, "@id", id);
        cmd.ExecuteNonQuery();
    }

    public TriggerRecord? Get(string id)
    {
        using var c = database.Open();
        using var cmd = Command(c, $"SELECT {Columns} FROM triggers WHERE id = @id");
        Set(cmd, "@id", id);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    public IReadOnlyList<TriggerRecord> List()
    {
        using var c = database.Open();
        using var cmd = Command(c, $"SELECT {Columns} FROM triggers ORDER BY created_at, id");
        return Rows(cmd, Read);
    }

    /// <summary>True when the store answers a trivial query.</summary>
    public bool Ping()
    {
        try
        {
            using var c = database.Open();
            using var cmd = Command(c, "SELECT 1");
            return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 1;
        }
        catch (DbException)
        {
            return false;
        }
    }

    public byte[]? GetImage(string id)
    {
        using var c = database.Open();
        using var cmd = Command(c, "SELECT image FROM triggers WHERE id = @id");
        Set(cmd, "@id", id);
        return cmd.ExecuteScalar() as byte[];
    }

    private const string Columns = "id, name, metadata, active, rating, image_type, width, height, created_at, updated_at";

    private static TriggerRecord Read(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture) != 0, r.GetInt32(4), r.GetString(5), r.GetInt32(6), r.GetInt32(7),
        DateTimeOffset.Parse(r.GetString(8), CultureInfo.InvariantCulture), DateTimeOffset.Parse(r.GetString(9), CultureInfo.InvariantCulture));

    private static void Bind(DbCommand cmd, TriggerRecord r)
    {
        Set(cmd, "@id", r.Id);
        Set(cmd, "@name", r.Name);
        Set(cmd, "@metadata", r.Metadata);
        Set(cmd, "@active", r.Active ? 1 : 0);
        Set(cmd, "@rating", r.Rating);
        Set(cmd, "@type", r.ImageType);
        Set(cmd, "@w", r.Width);
        Set(cmd, "@h", r.Height);
        Set(cmd, "@created", r.CreatedAt.ToString("O", CultureInfo.InvariantCulture));
        Set(cmd, "@updated", r.UpdatedAt.ToString("O", CultureInfo.InvariantCulture));
    }
}

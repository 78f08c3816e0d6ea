using System.Globalization;
using Microsoft.Data.Sqlite;
using Pellam.ContentServer.Storage;
using static Pellam.ContentServer.Storage.SqliteDatabase;

namespace Pellam.ContentServer.Triggers;

/// <summary>
/// The triggers in SQLite: one row per trigger with its image, and beside it the trigger's
/// recognition features ready to load, so that a restart need not describe every image again.
/// Thread-safe (a connection per call).
/// </summary>
public sealed class TriggerStore
{
    private const string Schema = """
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

    private readonly SqliteDatabase database;

    public TriggerStore(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        database = new SqliteDatabase(Path.Combine(dataDirectory, "triggers.db"), Schema);
    }

    public void Insert(TriggerRecord r, byte[] image)
    {
        using var c = database.Open();
        using var cmd = Command(c, """
            INSERT INTO triggers (id, name, metadata, active, rating, image, image_type, width, height, created_at, updated_at)
            VALUES ($id, $name, $metadata, $active, $rating, $image, $type, $w, $h, $created, $updated)
            """);
        Bind(cmd, r);
        Set(cmd, "$image", image);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Rewrites a trigger; a null image keeps the stored one (a new one makes the stored features stale).</summary>
    public bool Update(TriggerRecord r, byte[]? image)
    {
        if (image is null)
        {
            using var c = database.Open();
            using var cmd = Command(c, "UPDATE triggers SET name = $name, metadata = $metadata, active = $active, rating = $rating, image_type = $type, width = $w, height = $h, created_at = $created, updated_at = $updated WHERE id = $id");
            Bind(cmd, r);
            return cmd.ExecuteNonQuery() == 1;
        }

        return database.Write(t =>
        {
            using var cmd = Command(t, "UPDATE triggers SET name = $name, metadata = $metadata, active = $active, rating = $rating, image = $image, image_type = $type, width = $w, height = $h, created_at = $created, updated_at = $updated WHERE id = $id");
            Bind(cmd, r);
            Set(cmd, "$image", image);
            ForgetFeatures(t, r.Id);
            return cmd.ExecuteNonQuery() == 1;
        });
    }

    public bool Delete(string id) => database.Write(t =>
    {
        using var cmd = Command(t, "DELETE FROM triggers WHERE id = $id");
        Set(cmd, "$id", id);
        ForgetFeatures(t, id);
        return cmd.ExecuteNonQuery() == 1;
    });

    /// <summary>Hands every trigger's stored features to <paramref name="read"/>, one row at a time (they are large; nothing keeps them all at once).</summary>
    public void ReadFeatures(Action<string, byte[]> read)
    {
        using var c = database.Open();
        using var cmd = Command(c, "SELECT id, data FROM trigger_features");
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            read(r.GetString(0), (byte[])r.GetValue(1));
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
        using var cmd = Command(t, "INSERT OR REPLACE INTO trigger_features (id, data) SELECT $id, $data WHERE EXISTS (SELECT 1 FROM triggers WHERE id = $id)");
        var id = cmd.Parameters.Add("$id", SqliteType.Text);
        var data = cmd.Parameters.Add("$data", SqliteType.Blob);
        foreach (var (i, d) in features)
        {
            id.Value = i;
            data.Value = d;
            cmd.ExecuteNonQuery();
        }

        return 0;
    });

    private static void ForgetFeatures(SqliteTransaction t, string id)
    {
        using var cmd = Command(t, "DELETE FROM trigger_features WHERE id = $id");
        Set(cmd, "$id", id);
        cmd.ExecuteNonQuery();
    }

    public TriggerRecord? Get(string id)
    {
        using var c = database.Open();
        using var cmd = Command(c, $"SELECT {Columns} FROM triggers WHERE id = $id");
        Set(cmd, "$id", id);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    public IReadOnlyList<TriggerRecord> List()
    {
        using var c = database.Open();
        using var cmd = Command(c, $"SELECT {Columns} FROM triggers ORDER BY created_at, id");
        return Rows(cmd, Read);
    }

    public byte[]? GetImage(string id)
    {
        using var c = database.Open();
        using var cmd = Command(c, "SELECT image FROM triggers WHERE id = $id");
        Set(cmd, "$id", id);
        return cmd.ExecuteScalar() as byte[];
    }

    private const string Columns = "id, name, metadata, active, rating, image_type, width, height, created_at, updated_at";

    private static TriggerRecord Read(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3) != 0, r.GetInt32(4), r.GetString(5), r.GetInt32(6), r.GetInt32(7),
        DateTimeOffset.Parse(r.GetString(8), CultureInfo.InvariantCulture), DateTimeOffset.Parse(r.GetString(9), CultureInfo.InvariantCulture));

    private static void Bind(SqliteCommand cmd, TriggerRecord r)
    {
        Set(cmd, "$id", r.Id);
        Set(cmd, "$name", r.Name);
        Set(cmd, "$metadata", r.Metadata);
        Set(cmd, "$active", r.Active ? 1 : 0);
        Set(cmd, "$rating", r.Rating);
        Set(cmd, "$type", r.ImageType);
        Set(cmd, "$w", r.Width);
        Set(cmd, "$h", r.Height);
        Set(cmd, "$created", r.CreatedAt.ToString("O", CultureInfo.InvariantCulture));
        Set(cmd, "$updated", r.UpdatedAt.ToString("O", CultureInfo.InvariantCulture));
    }
}

using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Pellam.ContentServer.Triggers;

/// <summary>The triggers in SQLite: one row per trigger with its image. Thread-safe (a connection per call).</summary>
public sealed class TriggerStore
{
    private readonly string _connectionString;

    public TriggerStore(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        _connectionString = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDirectory, "triggers.db"), Pooling = true }.ToString();
        using var c = Open();
        Execute(c, """
            PRAGMA journal_mode = WAL;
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
            """);
    }

    public void Insert(TriggerRecord r, byte[] image)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT INTO triggers (id, name, metadata, active, rating, image, image_type, width, height, created_at, updated_at)
            VALUES ($id, $name, $metadata, $active, $rating, $image, $type, $w, $h, $created, $updated)
            """;
        Bind(cmd, r);
        cmd.Parameters.AddWithValue("$image", image);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Rewrites a trigger; a null image keeps the stored one.</summary>
    public bool Update(TriggerRecord r, byte[]? image)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = image is null
            ? "UPDATE triggers SET name = $name, metadata = $metadata, active = $active, rating = $rating, image_type = $type, width = $w, height = $h, created_at = $created, updated_at = $updated WHERE id = $id"
            : "UPDATE triggers SET name = $name, metadata = $metadata, active = $active, rating = $rating, image = $image, image_type = $type, width = $w, height = $h, created_at = $created, updated_at = $updated WHERE id = $id";
        Bind(cmd, r);
        if (image is not null)
        {
            cmd.Parameters.AddWithValue("$image", image);
        }

        return cmd.ExecuteNonQuery() == 1;
    }

    public bool Delete(string id)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "DELETE FROM triggers WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", id);
        return cmd.ExecuteNonQuery() == 1;
    }

    public TriggerRecord? Get(string id)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT {Columns} FROM triggers WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", id);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    public IReadOnlyList<TriggerRecord> List()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT {Columns} FROM triggers ORDER BY created_at, id";
        using var reader = cmd.ExecuteReader();
        var list = new List<TriggerRecord>();
        while (reader.Read())
        {
            list.Add(Read(reader));
        }

        return list;
    }

    public byte[]? GetImage(string id)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT image FROM triggers WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", id);
        return cmd.ExecuteScalar() as byte[];
    }

    private const string Columns = "id, name, metadata, active, rating, image_type, width, height, created_at, updated_at";

    private static TriggerRecord Read(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3) != 0, r.GetInt32(4), r.GetString(5), r.GetInt32(6), r.GetInt32(7),
        DateTimeOffset.Parse(r.GetString(8), CultureInfo.InvariantCulture), DateTimeOffset.Parse(r.GetString(9), CultureInfo.InvariantCulture));

    private static void Bind(SqliteCommand cmd, TriggerRecord r)
    {
        cmd.Parameters.AddWithValue("$id", r.Id);
        cmd.Parameters.AddWithValue("$name", r.Name);
        cmd.Parameters.AddWithValue("$metadata", r.Metadata);
        cmd.Parameters.AddWithValue("$active", r.Active ? 1 : 0);
        cmd.Parameters.AddWithValue("$rating", r.Rating);
        cmd.Parameters.AddWithValue("$type", r.ImageType);
        cmd.Parameters.AddWithValue("$w", r.Width);
        cmd.Parameters.AddWithValue("$h", r.Height);
        cmd.Parameters.AddWithValue("$created", r.CreatedAt.ToString("O", CultureInfo.InvariantCulture));
        cmd.Parameters.AddWithValue("$updated", r.UpdatedAt.ToString("O", CultureInfo.InvariantCulture));
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

using System.Globalization;
using Microsoft.Data.Sqlite;
using Pellam.ContentServer.Storage;
using static Pellam.ContentServer.Storage.SqliteDatabase;

namespace Pellam.ContentServer.Triggers;

/// <summary>The triggers in SQLite: one row per trigger with its image. Thread-safe (a connection per call).</summary>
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

    /// <summary>Rewrites a trigger; a null image keeps the stored one.</summary>
    public bool Update(TriggerRecord r, byte[]? image)
    {
        using var c = database.Open();
        using var cmd = Command(c, image is null
            ? "UPDATE triggers SET name = $name, metadata = $metadata, active = $active, rating = $rating, image_type = $type, width = $w, height = $h, created_at = $created, updated_at = $updated WHERE id = $id"
            : "UPDATE triggers SET name = $name, metadata = $metadata, active = $active, rating = $rating, image = $image, image_type = $type, width = $w, height = $h, created_at = $created, updated_at = $updated WHERE id = $id");
        Bind(cmd, r);
        if (image is not null)
        {
            Set(cmd, "$image", image);
        }

        return cmd.ExecuteNonQuery() == 1;
    }

    public bool Delete(string id)
    {
        using var c = database.Open();
        using var cmd = Command(c, "DELETE FROM triggers WHERE id = $id");
        Set(cmd, "$id", id);
        return cmd.ExecuteNonQuery() == 1;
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

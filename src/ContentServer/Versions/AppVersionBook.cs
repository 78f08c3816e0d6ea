using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Pellam.ContentServer.Storage;
using static Pellam.ContentServer.Storage.Database;

namespace Pellam.ContentServer.Versions;

/// <summary>
/// The newest published version of each app build, by application identifier. Versions given in
/// the service's settings are the start values; a version written since is kept in the stores'
/// database ("versions.db", or the shared PostgreSQL database), so every instance on that database
/// answers it at once, and it wins over the settings.
/// </summary>
public sealed partial class AppVersionBook
{
    /// <summary>Where earlier builds kept the published versions, one file per data folder; read once into the database.</summary>
    public const string FileName = "app-versions.json";

    private static readonly Migration[] Migrations =
    [
        new(1, """
            CREATE TABLE IF NOT EXISTS app_versions (
                identifier   TEXT PRIMARY KEY,
                version      TEXT NOT NULL,
                published_at BIGINT NOT NULL
            );
            """),
    ];

    private readonly Database database;
    private readonly Dictionary<string, string> settings = new(StringComparer.Ordinal);

    public AppVersionBook(StoreBackend backend, string dataDirectory, IReadOnlyDictionary<string, string>? settings, ILogger logger)
    {
        database = backend.Open("app_versions", "versions.db", Migrations);
        foreach (var (id, version) in settings ?? new Dictionary<string, string>())
        {
            if (IsIdentifier(id) && IsVersion(version)) this.settings[id] = version;
            else logger.LogWarning("App version setting ignored: '{Id}' = '{Version}'", id, version);
        }
        TakeInFile(Path.Combine(dataDirectory, FileName), logger);
    }

    /// <summary>The published version of <paramref name="identifier"/>; null when none is.</summary>
    public string? Find(string identifier)
    {
        var stored = database.Snapshot(t =>
        {
            using var c = Command(t, "SELECT version FROM app_versions WHERE identifier = @id;");
            Set(c, "@id", identifier);
            return c.ExecuteScalar() as string;
        });
        return stored ?? settings.GetValueOrDefault(identifier);
    }

    /// <summary>Publishes <paramref name="version"/> for <paramref name="identifier"/>.</summary>
    public void Publish(string identifier, string version) => Store(identifier, version, replace: true);

    private void Store(string identifier, string version, bool replace)
    {
        database.Write(t =>
        {
            using var c = Command(t, "INSERT INTO app_versions (identifier, version, published_at) VALUES (@id, @v, @at) ON CONFLICT (identifier) DO "
                + (replace ? "UPDATE SET version = excluded.version, published_at = excluded.published_at;" : "NOTHING;"));
            Set(c, "@id", identifier);
            Set(c, "@v", version);
            Set(c, "@at", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            return c.ExecuteNonQuery();
        });
    }

    // Versions an earlier build published into its data folder are kept; one already in the
    // database is newer and stays. The file is renamed once taken in, so it is read only once.
    private void TakeInFile(string file, ILogger logger)
    {
        if (!File.Exists(file)) return;
        try
        {
            var written = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file)) ?? new();
            foreach (var (id, version) in written)
                if (IsIdentifier(id) && IsVersion(version)) Store(id, version, replace: false);
            File.Move(file, file + ".imported", overwrite: true);
            logger.LogInformation("Published app versions taken over from {File}: {Count}", file, written.Count.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            logger.LogError("The published app versions in {File} could not be read ({Reason}); the stored and set versions stand", file, ex.Message);
        }
    }

    /// <summary>An application identifier: letters, digits, dots, dashes and underscores.</summary>
    public static bool IsIdentifier(string? text) => text is { Length: > 0 and <= 200 } && IdentifierPattern().IsMatch(text);

    /// <summary>A release number: one to four dot-separated whole numbers, such as 1.4.2.</summary>
    public static bool IsVersion(string? text) => text is { Length: > 0 and <= 40 } && VersionPattern().IsMatch(text);

    [GeneratedRegex(@"^[A-Za-z0-9._\-]+$")]
    private static partial Regex IdentifierPattern();

    [GeneratedRegex(@"^\d{1,9}(\.\d{1,9}){0,3}$")]
    private static partial Regex VersionPattern();
}

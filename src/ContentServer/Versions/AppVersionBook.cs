using System.Text.Json;
using System.Text.RegularExpressions;

namespace Pellam.ContentServer.Versions;

/// <summary>
/// The newest published version of each app build, by application identifier. Versions given in
/// the service's settings are the start values; a version written since is kept in
/// "app-versions.json" of the data folder (replaced whole, so a crash never leaves half a file)
/// and wins over the settings at the next start.
/// </summary>
public sealed partial class AppVersionBook
{
    public const string FileName = "app-versions.json";

    private readonly object gate = new();
    private readonly string file;
    private readonly Dictionary<string, string> versions = new(StringComparer.Ordinal);

    public AppVersionBook(string dataDirectory, IReadOnlyDictionary<string, string>? settings, ILogger logger)
    {
        file = Path.Combine(dataDirectory, FileName);
        foreach (var (id, version) in settings ?? new Dictionary<string, string>())
        {
            if (IsIdentifier(id) && IsVersion(version)) versions[id] = version;
            else logger.LogWarning("App version setting ignored: '{Id}' = '{Version}'", id, version);
        }
        if (!File.Exists(file)) return;
        try
        {
            var written = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file)) ?? new();
            foreach (var (id, version) in written)
                if (IsIdentifier(id) && IsVersion(version)) versions[id] = version;
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            logger.LogError("The published app versions in {File} could not be read ({Reason}); the settings' versions stand", file, ex.Message);
        }
    }

    /// <summary>The published version of <paramref name="identifier"/>; null when none is.</summary>
    public string? Find(string identifier)
    {
        lock (gate) return versions.TryGetValue(identifier, out var v) ? v : null;
    }

    /// <summary>Publishes <paramref name="version"/> for <paramref name="identifier"/> and keeps it in the data folder.</summary>
    public void Publish(string identifier, string version)
    {
        lock (gate)
        {
            versions[identifier] = version;
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var temp = file + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, versions, new JsonSerializerOptions { WriteIndented = true });
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, file, overwrite: true);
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

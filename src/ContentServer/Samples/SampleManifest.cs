using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pellam.ContentServer.Samples;

/// <summary>
/// The index of a generated content folder: which trigger folders it holds, each one's poster,
/// metadata and media files, and the hash of every file so two generations can be compared.
/// </summary>
public sealed record SampleManifest
{
    public const string FileName = "manifest.json";

    /// <summary>The text media addresses in the metadata start with; the service puts its own address there.</summary>
    public const string BasePlaceholder = "{{base}}";

    public required string GeneratorVersion { get; init; }

    public string MediaBase { get; init; } = BasePlaceholder;

    /// <summary>File (in the content folder) that maps the set's YouTube video ids to local clips.</summary>
    public string? Youtube { get; init; }

    public required IReadOnlyList<SampleManifestTrigger> Triggers { get; init; }

    public IReadOnlyList<SampleManifestFile> Files { get; init; } = Array.Empty<SampleManifestFile>();

    /// <summary>The app's own assets, which ship with the app rather than with a trigger; null in a set without them.</summary>
    public SampleAppAssets? App { get; init; }

    public static readonly JsonSerializerOptions SerializerOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Reads and checks <c>manifest.json</c> of a content folder. Returns null with a message when it
    /// is missing, unreadable or names a path that would leave its folder.
    /// </summary>
    public static SampleManifest? Load(string contentFolder, out string? error)
    {
        var path = Path.Combine(contentFolder, FileName);
        if (!File.Exists(path))
        {
            error = $"no {FileName} in {contentFolder}";
            return null;
        }
        SampleManifest? m;
        try
        {
            m = JsonSerializer.Deserialize<SampleManifest>(File.ReadAllText(path), SerializerOptions);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            error = $"{path} cannot be read: {e.Message}";
            return null;
        }
        if (m is null)
        {
            error = $"{path} is empty";
            return null;
        }
        error = m.Validate();
        return error is null ? m : null;
    }

    /// <summary>Null when every name is a plain file or folder name; otherwise what is wrong.</summary>
    public string? Validate()
    {
        if (string.IsNullOrWhiteSpace(GeneratorVersion)) return "the manifest has no generator version";
        if (Triggers is null) return "the manifest has no trigger list";
        if (Youtube is not null && !IsPlainName(Youtube)) return $"the YouTube map name '{Youtube}' is not a plain file name";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in Triggers)
        {
            if (t is null || !IsPlainName(t.Folder)) return $"trigger folder '{t?.Folder}' is not a plain folder name";
            if (!seen.Add(t.Folder)) return $"trigger folder '{t.Folder}' is listed twice";
            if (string.IsNullOrWhiteSpace(t.Name)) return $"trigger '{t.Folder}' has no name";
            if (!IsPlainName(t.Image)) return $"trigger '{t.Folder}': image '{t.Image}' is not a plain file name";
            if (t.Metadata is not null && !IsPlainName(t.Metadata)) return $"trigger '{t.Folder}': metadata '{t.Metadata}' is not a plain file name";
            foreach (var f in t.Media ?? Array.Empty<string>())
                if (!IsPlainName(f)) return $"trigger '{t.Folder}': media '{f}' is not a plain file name";
        }
        if (App is { } app)
        {
            if (!IsPlainName(app.Folder)) return $"the app's folder '{app.Folder}' is not a plain folder name";
            if (seen.Contains(app.Folder)) return $"the app's folder '{app.Folder}' is also a trigger folder";
            foreach (var (key, file) in app.Films ?? new Dictionary<string, string>())
                if (string.IsNullOrWhiteSpace(key) || !IsPlainName(file)) return $"the app's film '{key}' names '{file}', not a plain file name";
            foreach (var (key, file) in app.Media ?? new Dictionary<string, string>())
                if (string.IsNullOrWhiteSpace(key) || !IsPlainName(file)) return $"the app's media '{key}' names '{file}', not a plain file name";
        }
        return null;
    }

    /// <summary>
    /// The full path of the app's film for <paramref name="key"/> in <paramref name="contentFolder"/>,
    /// or null when the set names none (the file itself may still be missing).
    /// </summary>
    public string? AppFilmPath(string contentFolder, string key) =>
        App is { } app && app.Films is not null && app.Films.TryGetValue(key, out var file)
            ? Path.Combine(Path.GetFullPath(contentFolder), app.Folder, file)
            : null;

    /// <summary>The full path of the app's media file for <paramref name="key"/> (see <see cref="ShowKeys"/>), or null when the set names none.</summary>
    public string? AppMediaPath(string contentFolder, string key) =>
        App is { } app && app.Media is not null && app.Media.TryGetValue(key, out var file)
            ? Path.Combine(Path.GetFullPath(contentFolder), app.Folder, file)
            : null;

    /// <summary>A single path segment: no separators, no "." or "..", nothing hidden.</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name == name.Trim() && !name.StartsWith('.') &&
        name.IndexOfAny(new[] { '/', '\\', ':', '\0' }) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    public string ToJson() => JsonSerializer.Serialize(this, SerializerOptions) + "\n";
}

/// <summary>One trigger folder: the poster, the metadata file (null when the trigger has none) and its media.</summary>
public sealed record SampleManifestTrigger(
    string Folder,
    string Name,
    string Image,
    string? Metadata,
    IReadOnlyList<string> Media,
    int Width,
    int Height,
    string? Type);

/// <summary>A generated file, its size and SHA-256.</summary>
public sealed record SampleManifestFile(string Path, long Bytes, string Sha256);

/// <summary>
/// The folder of the app's own assets, its films by the local model that plays each, and its other
/// media (the presenter show's films and sounds) by the keys of <see cref="ShowKeys"/>.
/// </summary>
public sealed record SampleAppAssets(string Folder, IReadOnlyDictionary<string, string> Films, IReadOnlyDictionary<string, string>? Media = null);

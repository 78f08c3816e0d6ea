using System.Text.Json;

namespace Pellam.Engine;

/// <summary>
/// The table of contents of a model bundle ("bundle.json" in the archive): the bundle's version
/// and its assets in order, each with its byte count and SHA-256, so a reader can refuse an
/// archive whose entries were altered or cut short.
/// </summary>
public sealed record BundleManifest(int Version, IReadOnlyList<BundleManifest.Entry> Assets)
{
    public const string FileName = "bundle.json";

    public const string Format = "pellam-model-bundle";

    public sealed record Entry(string Name, long Bytes, string Sha256);

    /// <summary>The manifest, or null with <paramref name="error"/> saying what is wrong with it.</summary>
    public static BundleManifest? Parse(byte[] json, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var f) || f.GetString() != Format)
            {
                error = $"the manifest is not a {Format} manifest";
                return null;
            }
            if (!root.TryGetProperty("version", out var v) || !v.TryGetInt32(out var version) || version < 0)
            {
                error = "the manifest has no version";
                return null;
            }
            if (!root.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                error = "the manifest lists no assets";
                return null;
            }
            var assets = new List<Entry>();
            foreach (var a in list.EnumerateArray())
            {
                if (a.ValueKind != JsonValueKind.Object
                    || !a.TryGetProperty("name", out var n) || n.GetString() is not { Length: > 0 } name
                    || !a.TryGetProperty("bytes", out var b) || !b.TryGetInt64(out var bytes) || bytes < 0
                    || !a.TryGetProperty("sha256", out var s) || s.GetString() is not { Length: 64 } sha)
                {
                    error = $"asset {assets.Count} of the manifest is incomplete";
                    return null;
                }
                if (name.Contains("..", StringComparison.Ordinal) || name.StartsWith('/') || name.Contains('\\'))
                {
                    error = $"the asset name '{name}' is not a plain path inside the bundle";
                    return null;
                }
                assets.Add(new Entry(name, bytes, sha.ToLowerInvariant()));
            }
            return new BundleManifest(version, assets);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            error = "the manifest is not readable JSON: " + e.Message;
            return null;
        }
    }
}

using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Pellam.Tools.Content;

/// <summary>
/// Writes model bundles: a zip archive with "bundle.json" (format, version, and each asset's
/// entry name, byte count and SHA-256, in order), one "assets/models/NAME.glb" per model and,
/// after each model, its sounds as "assets/sounds/NAME/OBJECT.wav".
/// Entries carry a fixed time stamp, so the same models give the same file byte for byte.
/// The published versions of the sample set live in "bundles/v1", "bundles/v2" of the content folder.
/// </summary>
public static class BundleWriter
{
    public const string Folder = "bundles";

    /// <summary>The bundle file's name, as the storage publishes it.</summary>
    public const string FileName = "android-assets.bundle";

    private static readonly DateTimeOffset Stamp = new(2018, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The sample set's published versions, oldest first.</summary>
    public static IReadOnlyList<(int Version, IReadOnlyList<BundleModel> Models)> SampleVersions =>
        [(1, BundleModels.First()), (2, BundleModels.Second())];

    public static byte[] Write(int version, IEnumerable<BundleModel> models)
    {
        var files = models.SelectMany(m => m.Sounds.Select(s => (Name: $"assets/sounds/{m.Name}/{s.Object}.wav", Bytes: s.Wav))
            .Prepend((Name: $"assets/models/{m.Name}.glb", Bytes: GlbWriter.Write(m)))).ToList();
        var manifest = new JsonObject
        {
            ["format"] = "pellam-model-bundle",
            ["version"] = version,
            ["assets"] = new JsonArray(files.Select(f => (JsonNode)new JsonObject
            {
                ["name"] = f.Name,
                ["bytes"] = f.Bytes.Length,
                ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(f.Bytes)),
            }).ToArray()),
        };
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, "bundle.json", System.Text.Encoding.UTF8.GetBytes(manifest.ToJsonString(new() { WriteIndented = true })));
            foreach (var (name, bytes) in files) Add(zip, name, bytes);
        }
        return buffer.ToArray();
    }

    /// <summary>Raise when the grain or the archive's layout changes without the models changing.</summary>
    public const string Revision = "2";

    private const string StampFile = "stamp.txt";

    /// <summary>
    /// Writes the sample bundles into the content folder unless the files there were made from
    /// the same models (a stamp beside them holds a fingerprint of the models and the file's hash).
    /// </summary>
    public static IReadOnlyList<string> EnsureSamples(string contentFolder, Action<string>? log = null)
    {
        var written = new List<string>();
        foreach (var (version, models) in SampleVersions)
        {
            var path = Path.Combine(contentFolder, Folder, $"v{version}", FileName);
            var stampPath = Path.Combine(Path.GetDirectoryName(path)!, StampFile);
            var fingerprint = Revision + "-" + Convert.ToHexStringLower(SHA256.HashData(models.SelectMany(m => GlbWriter.Write(m, grain: false).Concat(m.Sounds.SelectMany(s => s.Wav))).ToArray()));
            if (File.Exists(path) && File.Exists(stampPath) && File.ReadAllText(stampPath) == fingerprint + " " + FileHash(path)) continue;
            var bytes = Write(version, models);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
            File.WriteAllText(stampPath, fingerprint + " " + Convert.ToHexStringLower(SHA256.HashData(bytes)));
            written.Add(path);
            log?.Invoke($"  made {Folder}/v{version}/{FileName} ({bytes.Length:N0} bytes, {models.Count} models)");
        }
        return written;
    }

    private static string FileHash(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = Stamp;
        using var s = entry.Open();
        s.Write(bytes);
    }
}

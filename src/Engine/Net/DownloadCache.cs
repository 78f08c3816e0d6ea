using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Pellam.Engine;

/// <summary>
/// A versioned cache of downloads (model bundles and the like) in a folder of its own, kept
/// between runs. An entry is keyed by address and version; each address keeps only the
/// version stored last, so storing a newer version removes the older one.
/// <para>
/// Layout: "&lt;folder&gt;/&lt;SHA-256 of the address&gt;/v&lt;version&gt;.data" with a manifest
/// "v&lt;version&gt;.json" beside it holding the address, version, length and SHA-256 of the
/// data. Both are written atomically, data first, so a manifest only ever describes complete
/// data. An entry whose file is missing, truncated or altered no longer matches its manifest:
/// it counts as not cached and the next fetch downloads it again.
/// </para>
/// </summary>
public sealed class DownloadCache
{
    private const string DataExtension = ".data";
    private const string ManifestExtension = ".json";

    private readonly Action<string> log;
    private readonly HttpClient? client;
    private readonly object gate = new();

    // Data files whose checksum was verified, with the length, time and checksum they had then, so
    // that IsVersionCached does not hash a large bundle on every call. The manifest's checksum must
    // still be the remembered one: a rewritten manifest is checked again.
    private readonly Dictionary<string, (long Length, DateTime WrittenUtc, string Sha256)> verified = new(StringComparer.Ordinal);

    /// <param name="folder">The cache's own folder (e.g. "downloads" under the temporary cache path).</param>
    /// <param name="log">Receives warnings (a rejected entry, a failed write); defaults to standard error.</param>
    /// <param name="client">The HTTP client for downloads; the engine's shared client when null.</param>
    public DownloadCache(string folder, Action<string>? log = null, HttpClient? client = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Folder = Path.GetFullPath(folder);
        this.log = log ?? (message => Log.Warning(message));
        this.client = client;
        DeleteLeftovers();
    }

    public string Folder { get; }

    /// <summary>The cache in "downloads" under the application's temporary cache folder.</summary>
    public static DownloadCache InAppCache(AppFolders folders, Action<string>? log = null, HttpClient? client = null) =>
        new(folders.Cache.Resolve("downloads"), log, client);

    /// <summary>
    /// True when <paramref name="version"/> of <paramref name="url"/> is stored complete and
    /// intact (length and SHA-256 match its manifest).
    /// </summary>
    public bool IsVersionCached(string url, int version) => Check(url, version, out _);

    /// <summary>The versions stored for <paramref name="url"/> (normally none or one), ascending.</summary>
    public IReadOnlyList<int> CachedVersions(string url)
    {
        string entry = EntryFolder(url);
        if (!Directory.Exists(entry))
        {
            return [];
        }

        try
        {
            return Directory.EnumerateFiles(entry, "v*" + ManifestExtension)
                .Select(f => ParseVersion(Path.GetFileName(f), ManifestExtension))
                .OfType<int>()
                .Order()
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Download cache: could not list '{entry}': {e.Message}");
            return [];
        }
    }

    /// <summary>Removes every stored version of <paramref name="url"/>. True when something was removed.</summary>
    public bool Remove(string url)
    {
        string entry = EntryFolder(url);
        lock (gate)
        {
            return DeleteFolder(entry);
        }
    }

    /// <summary>Removes everything the cache holds.</summary>
    public void Clear()
    {
        lock (gate)
        {
            if (!Directory.Exists(Folder))
            {
                return;
            }

            foreach (string entry in Directory.EnumerateDirectories(Folder))
            {
                DeleteFolder(entry);
            }
        }
    }

    /// <summary>
    /// Gets <paramref name="version"/> of <paramref name="url"/>: from the cache when it holds
    /// that version intact, else by downloading and storing it (replacing any other version).
    /// Poll the returned handle or yield it from a routine. A failed download leaves the cache
    /// as it was.
    /// </summary>
    public CachedDownload Fetch(
        string url,
        int version,
        TimeSpan? timeout = null,
        IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        var handle = new CachedDownload(url, version);
        _ = Task.Run(() => RunFetchAsync(handle, timeout, headers));
        return handle;
    }

    internal string EntryFolder(string url) =>
        Path.Combine(Folder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url))));

    internal string DataPath(string url, int version) => Path.Combine(EntryFolder(url), $"v{version}{DataExtension}");

    internal string ManifestPath(string url, int version) => Path.Combine(EntryFolder(url), $"v{version}{ManifestExtension}");

    private async Task RunFetchAsync(CachedDownload handle, TimeSpan? timeout, IReadOnlyDictionary<string, string>? headers)
    {
        string url = handle.Url;
        int version = handle.Version;
        try
        {
            if (TryReadCached(url, version, out byte[]? cached, out string? problem))
            {
                handle.CompleteFromCache(cached!, DataPath(url, version));
                return;
            }

            if (problem is not null)
            {
                log($"Download cache: the entry for {Redact(url)} version {version} is {problem}; fetching it again.");
                DeleteVersion(url, version);
            }

            if (handle.IsDone)
            {
                return; // aborted while the cache was read
            }

            var request = new WebRequest(url, "GET") { Timeout = timeout };
            if (headers is not null)
            {
                foreach (var (name, value) in headers)
                {
                    request.SetRequestHeader(name, value);
                }
            }

            handle.Attach(request);
            await request.Send(client).WhenDone.ConfigureAwait(false);

            byte[]? data = request.DownloadHandler.Data;
            if (request.Result != WebRequestResult.Success || data is null)
            {
                handle.Fail(request.Result, request.Error ?? "Download failed", request.ResponseCode);
                return;
            }

            if (handle.IsDone)
            {
                return; // aborted: an abandoned fetch stores nothing
            }

            if (request.ContentLength is { } announced && announced != data.LongLength)
            {
                // A body cut short (or overlong) is not the bundle: never cache it.
                handle.Fail(WebRequestResult.DataProcessingError, $"Download incomplete: {data.LongLength} of {announced} bytes", request.ResponseCode);
                return;
            }

            string? stored = Store(url, version, data);
            handle.CompleteDownloaded(data, stored, request.ResponseCode);
        }
        catch (Exception e)
        {
            // Never let the background task fault unseen: the handle always ends.
            handle.Fail(WebRequestResult.DataProcessingError, $"Download cache failure: {e.GetType().Name}: {e.Message}", 0);
        }
    }

    /// <summary>Writes the entry; returns the data file's path, or null (logged) when it could not be kept.</summary>
    private string? Store(string url, int version, byte[] data)
    {
        string dataPath = DataPath(url, version);
        string manifestPath = ManifestPath(url, version);
        byte[] manifest = Manifest.Create(url, version, data);
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(EntryFolder(url));
                // Manifest out first: a crash before the new one lands leaves no manifest
                // vouching for data that is being replaced.
                File.Delete(manifestPath);
                // Owner-only: a bundle may be licensed content, and the manifest names where it came from.
                AtomicFile.Write(dataPath, data, ownerOnly: true);
                AtomicFile.Write(manifestPath, manifest, ownerOnly: true);
                RememberVerified(dataPath, SHA256.HashData(data));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log($"Download cache: could not store {Redact(url)} version {version}: {e.Message}");
                TryDelete(manifestPath);
                return null;
            }

            DeleteOtherVersions(url, version);
        }

        return dataPath;
    }

    private bool Check(string url, int version, out string? problem)
    {
        string dataPath = DataPath(url, version);
        if (!ReadManifest(url, version, out Manifest? manifest, out problem))
        {
            return false;
        }

        try
        {
            var info = new FileInfo(dataPath);
            if (!info.Exists)
            {
                problem = "missing its data file";
                return false;
            }

            if (info.Length != manifest!.Length)
            {
                problem = $"truncated or overlong ({info.Length} bytes, {manifest.Length} expected)";
                return false;
            }

            lock (gate)
            {
                if (verified.TryGetValue(dataPath, out var seen) && seen.Length == info.Length && seen.WrittenUtc == info.LastWriteTimeUtc
                    && string.Equals(seen.Sha256, manifest.Sha256, StringComparison.OrdinalIgnoreCase))
                {
                    return true;
                }
            }

            byte[] hash;
            using (var stream = File.OpenRead(dataPath))
            {
                hash = SHA256.HashData(stream);
            }

            if (!manifest.Matches(hash, info.Length))
            {
                problem = "corrupt (its checksum does not match)";
                return false;
            }

            RememberVerified(dataPath, hash);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "unreadable: " + e.Message;
            return false;
        }
    }

    private bool TryReadCached(string url, int version, out byte[]? data, out string? problem)
    {
        data = null;
        if (!ReadManifest(url, version, out Manifest? manifest, out problem))
        {
            return false;
        }

        string dataPath = DataPath(url, version);
        try
        {
            if (!File.Exists(dataPath))
            {
                problem = "missing its data file";
                return false;
            }

            byte[] bytes = File.ReadAllBytes(dataPath);
            if (bytes.Length != manifest!.Length)
            {
                problem = $"truncated or overlong ({bytes.Length} bytes, {manifest.Length} expected)";
                return false;
            }

            byte[] hash = SHA256.HashData(bytes);
            if (!manifest.Matches(hash, bytes.Length))
            {
                problem = "corrupt (its checksum does not match)";
                return false;
            }

            RememberVerified(dataPath, hash);
            data = bytes;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "unreadable: " + e.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads and checks the manifest. False with a null problem when there simply is no entry;
    /// false with a problem when an entry exists but is unusable.
    /// </summary>
    private bool ReadManifest(string url, int version, out Manifest? manifest, out string? problem)
    {
        manifest = null;
        problem = null;
        string manifestPath = ManifestPath(url, version);
        try
        {
            if (!File.Exists(manifestPath))
            {
                // Data without a manifest is a store that never finished.
                if (File.Exists(DataPath(url, version)))
                {
                    problem = "incomplete (no manifest)";
                }

                return false;
            }

            manifest = Manifest.Parse(File.ReadAllBytes(manifestPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "unreadable: " + e.Message;
            return false;
        }

        if (manifest is null)
        {
            problem = "damaged (its manifest cannot be read)";
            return false;
        }

        // The manifest keeps the address without its query (which may carry a token); the
        // folder's name, a hash of the full address, tells entries of different queries apart.
        if (manifest.Url != Redacted(url) || manifest.Version != version)
        {
            problem = "damaged (its manifest names another address or version)";
            manifest = null;
            return false;
        }

        return true;
    }

    private void RememberVerified(string dataPath, byte[] hash)
    {
        var info = new FileInfo(dataPath);
        lock (gate)
        {
            verified[dataPath] = (info.Length, info.LastWriteTimeUtc, Convert.ToHexStringLower(hash));
        }
    }

    private void DeleteVersion(string url, int version)
    {
        lock (gate)
        {
            TryDelete(ManifestPath(url, version));
            TryDelete(DataPath(url, version));
            verified.Remove(DataPath(url, version));
        }
    }

    private void DeleteOtherVersions(string url, int keep)
    {
        string entry = EntryFolder(url);
        foreach (string file in Directory.GetFiles(entry, "v*"))
        {
            string name = Path.GetFileName(file);
            int? v = ParseVersion(name, DataExtension) ?? ParseVersion(name, ManifestExtension);
            if (v is not null && v != keep)
            {
                TryDelete(file);
                verified.Remove(file);
            }
        }
    }

    private void DeleteLeftovers()
    {
        try
        {
            if (!Directory.Exists(Folder))
            {
                return;
            }

            // Temporary files of writes a crash interrupted; the cache owns these folders.
            foreach (string entry in Directory.GetDirectories(Folder))
            {
                foreach (string file in Directory.GetFiles(entry, "*" + AtomicFile.TempSuffix))
                {
                    TryDelete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Download cache: could not tidy '{Folder}': {e.Message}");
        }
    }

    private bool DeleteFolder(string entry)
    {
        try
        {
            if (!Directory.Exists(entry))
            {
                return false;
            }

            foreach (string file in Directory.EnumerateFiles(entry))
            {
                verified.Remove(file);
            }

            Directory.Delete(entry, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Download cache: could not remove '{entry}': {e.Message}");
            return false;
        }
    }

    private static int? ParseVersion(string fileName, string extension) =>
        fileName.StartsWith('v') && fileName.EndsWith(extension, StringComparison.Ordinal)
            && int.TryParse(fileName.AsSpan(1, fileName.Length - 1 - extension.Length), out int v)
            ? v
            : null;

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next store or removal to retry.
        }
    }

    // Query strings may carry tokens; log lines and manifests get the address without them.
    private static string Redact(string url) => "'" + Redacted(url) + "'";

    internal static string Redacted(string url)
    {
        int cut = url.IndexOfAny(['?', '#']);
        return cut >= 0 ? url[..cut] : url;
    }

    private sealed record Manifest(string Url, int Version, long Length, string Sha256)
    {
        public bool Matches(byte[] hash, long length) =>
            length == Length && string.Equals(Convert.ToHexStringLower(hash), Sha256, StringComparison.OrdinalIgnoreCase);

        public static byte[] Create(string url, int version, byte[] data)
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                writer.WriteString("url", Redacted(url));
                writer.WriteNumber("version", version);
                writer.WriteNumber("length", data.LongLength);
                writer.WriteString("sha256", Convert.ToHexStringLower(SHA256.HashData(data)));
                writer.WriteEndObject();
            }

            return buffer.ToArray();
        }

        public static Manifest? Parse(byte[] json)
        {
            try
            {
                using var document = JsonDocument.Parse(json);
                JsonElement root = document.RootElement;
                if (root.ValueKind == JsonValueKind.Object
                    && root.TryGetProperty("url", out var url) && url.ValueKind == JsonValueKind.String
                    && root.TryGetProperty("version", out var version) && version.ValueKind == JsonValueKind.Number
                    && version.TryGetInt32(out int v)
                    && root.TryGetProperty("length", out var length) && length.ValueKind == JsonValueKind.Number
                    && length.TryGetInt64(out long n) && n >= 0
                    && root.TryGetProperty("sha256", out var sha) && sha.ValueKind == JsonValueKind.String
                    && sha.GetString() is { Length: 64 } hex)
                {
                    return new Manifest(url.GetString()!, v, n, hex);
                }

                return null;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                return null;
            }
        }
    }
}

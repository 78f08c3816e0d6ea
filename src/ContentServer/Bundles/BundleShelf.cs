namespace Pellam.ContentServer.Bundles;

/// <summary>
/// The published model bundle: a folder with one sub-folder per version ("v1", "v2", …), each
/// holding the bundle file, and the version currently published. Switching publishes another
/// stored version at once; requests already under way finish with the file they opened.
/// Counts the requests for the file, so a test can see that a cached start asks for nothing.
/// </summary>
public sealed class BundleShelf
{
    /// <summary>Where the storage keeps the bundle of the Android build, below its host.</summary>
    public const string FilePath = "/pellamar.local/local/users/admin-3dmodels/2018/" + FileName;

    public const string FileName = "android-assets.bundle";

    /// <summary>The version address: its body is the published version as decimal text.</summary>
    public const string VersionPath = "/bundle/version";

    private readonly object gate = new();
    private int published;
    private long fileRequests;
    private long versionRequests;

    private readonly Storage.IFileStorage storage;

    public BundleShelf(string folder, int? version)
        : this(new Storage.DirectoryStorage(folder), version)
    {
    }

    /// <summary>A shelf in a file storage (every instance's the same), the versions' folders at its root.</summary>
    public BundleShelf(Storage.IFileStorage storage, int? version)
    {
        this.storage = storage;
        var stored = StoredVersions();
        published = version ?? (stored.Count > 0 ? stored[0] : 0);
    }

    /// <summary>The published version; 0 when nothing is published.</summary>
    public int Version
    {
        get
        {
            lock (gate) return published;
        }
    }

    /// <summary>GET and HEAD requests for the bundle file so far.</summary>
    public long FileRequests => Interlocked.Read(ref fileRequests);

    public long VersionRequests => Interlocked.Read(ref versionRequests);

    /// <summary>The versions whose file the folder holds, ascending.</summary>
    public IReadOnlyList<int> StoredVersions()
    {
        return storage.Folders("")
            .Select(d => d.StartsWith('v') && int.TryParse(d[1..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0 && storage.Exists(FileOf(v)) ? v : 0)
            .Where(v => v > 0)
            .Order()
            .ToArray();
    }

    /// <summary>Publishes a stored version; false (nothing changes) when the folder has no file for it.</summary>
    public bool Publish(int version)
    {
        if (version <= 0 || !storage.Exists(FileOf(version))) return false;
        lock (gate) published = version;
        return true;
    }

    /// <summary>The published file opened for reading, or null when there is none.</summary>
    internal Stream? OpenPublished() => storage.OpenRead(FileOf(Version));

    internal void CountFileRequest() => Interlocked.Increment(ref fileRequests);

    internal void CountVersionRequest() => Interlocked.Increment(ref versionRequests);

    private static string FileOf(int version) => $"v{version}/{FileName}";
}

namespace Pellam.ContentServer.Hosting;

/// <summary>Settings of one content service instance.</summary>
public sealed record ContentServiceOptions
{
    /// <summary>Folder of the trigger database; created when missing.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>
    /// PostgreSQL connection string of the store that several instances share (setting
    /// "Pellam:Database"); null, the default, keeps the stores in SQLite files in <see cref="DataDirectory"/>.
    /// </summary>
    public string? DatabaseConnectionString { get; init; }

    /// <summary>Where the triggers' media files are stored: a storage every instance shares ("--storage DIR"); null keeps them in <see cref="DataDirectory"/>.</summary>
    public Storage.IFileStorage? FileStorage { get; init; }

    /// <summary>The file storage in use.</summary>
    public Storage.IFileStorage Files => FileStorage ?? new Storage.DirectoryStorage(DataDirectory);

    /// <summary>This instance's name among those sharing a store (no spaces); null picks a random one.</summary>
    public string? InstanceName { get; init; }

    /// <summary>The hash range of trigger ids this instance indexes; null holds them all.</summary>
    public Triggers.ShardRange? Shard { get; init; }

    /// <summary>With a sharded index: an instance's address for each range, by range (this instance's own entry is not asked).</summary>
    public IReadOnlyList<Uri>? ShardPeers { get; init; }

    /// <summary>The address clients reach the service by (a balancer in front), written into the sample metadata; null uses this instance's own.</summary>
    public Uri? PublicAddress { get; init; }

    /// <summary>Key that write requests must present; without one, writes are refused.</summary>
    public string? ApiKey { get; init; }

    /// <summary>Loopback port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Listen addresses instead of the loopback port, e.g. "http://0.0.0.0:5080".</summary>
    public string? Urls { get; init; }

    /// <summary>
    /// A generated content folder (with its manifest.json) to load into the store at start and to
    /// serve under /media and /youtube; null for none.
    /// </summary>
    public string? SampleContentDirectory { get; init; }

    /// <summary>
    /// Holds back the media responses once they have sent a set number of bytes (tests of players on a
    /// starved stream); null, the default, sends media at full speed.
    /// </summary>
    public MediaThrottle? MediaThrottle { get; init; }

    /// <summary>
    /// Folder of the published model bundles ("v1/android-assets.bundle", …); null takes the sample
    /// content folder's "bundles" when it has one.
    /// </summary>
    public string? BundleDirectory { get; init; }

    /// <summary>The bundle version published at start; null publishes the oldest one stored.</summary>
    public int? BundleVersion { get; init; }

    /// <summary>
    /// The published version of each app build by application identifier (settings
    /// "Pellam:AppVersions:{identifier}"), answered by the version checker until a newer one is written.
    /// </summary>
    public IReadOnlyDictionary<string, string>? AppVersions { get; init; }

    /// <summary>The login service's settings (demo account, token lifetime, hash cost).</summary>
    public Accounts.LoginServiceOptions Login { get; init; } = new();

    /// <summary>Keeps the raw bytes of every request (tests of what clients write); null, the default, keeps nothing.</summary>
    public RawRequestRecorder? RawRequests { get; init; }

    /// <summary>A further receiver of the service's log (tests read everything it logged); null for none.</summary>
    public ILoggerProvider? LogProvider { get; init; }

    public long MaxImageBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>Largest metadata text, in UTF-8 bytes.</summary>
    public int MaxMetadataBytes { get; init; } = 1024 * 1024;

    public int MaxNameLength { get; init; } = 200;

    /// <summary>Largest media file a trigger may have uploaded (a clip, a sound, a model).</summary>
    public long MaxMediaBytes { get; init; } = 512L * 1024 * 1024;

    /// <summary>
    /// Where the service's log lines go when it runs inside another program (the desktop app sends
    /// them to its own log); null keeps the default console logging.
    /// </summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>
    /// False when the service runs inside a program that handles Ctrl+C and SIGTERM itself: the
    /// service then stops when that program disposes it, never on its own at a signal.
    /// </summary>
    public bool StopsOnSignals { get; init; } = true;

    /// <summary>Pixel bounds and concurrent decodes of the image endpoints.</summary>
    public Imaging.ImageLimits ImageLimits { get; init; } = new();
}

namespace Pellam.Engine;

/// <summary>
/// The two folders an application owns: persistent data (kept between runs, holds the
/// preferences and photos) and a temporary cache (may be cleared by the user or the system;
/// holds downloads and recordings in progress). Each application identifier gets its own pair.
/// Folders are created the first time they are asked for.
/// </summary>
public sealed class AppFolders
{
    /// <summary>Uses explicit roots; the application's folders are "&lt;root&gt;/&lt;applicationId&gt;".</summary>
    public AppFolders(string applicationId, string dataRoot, string cacheRoot, Action<string>? log = null)
    {
        ApplicationId = ValidateId(applicationId);
        ArgumentException.ThrowIfNullOrWhiteSpace(dataRoot);
        ArgumentException.ThrowIfNullOrWhiteSpace(cacheRoot);
        Data = new AppDirectory(Path.Combine(Path.GetFullPath(dataRoot), ApplicationId), log);
        Cache = new AppDirectory(Path.Combine(Path.GetFullPath(cacheRoot), ApplicationId), log);
    }

    public string ApplicationId { get; }

    /// <summary>The persistent data folder.</summary>
    public AppDirectory Data { get; }

    /// <summary>The temporary cache folder.</summary>
    public AppDirectory Cache { get; }

    /// <summary>Full path of the persistent data folder, created when missing.</summary>
    public string PersistentDataPath => Data.EnsureExists();

    /// <summary>Full path of the temporary cache folder, created when missing.</summary>
    public string TemporaryCachePath => Cache.EnsureExists();

    /// <summary>
    /// The current user's folders: on Linux and other Unix systems <c>$XDG_DATA_HOME</c> and
    /// <c>$XDG_CACHE_HOME</c> (falling back to <c>~/.local/share</c> and <c>~/.cache</c>);
    /// on Windows the local application data folder; on macOS Application Support and Caches.
    /// </summary>
    /// <param name="environment">Reads an environment variable; defaults to the process environment.</param>
    public static AppFolders ForCurrentUser(
        string applicationId,
        Func<string, string?>? environment = null,
        Action<string>? log = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var (dataRoot, cacheRoot) = UserRoots(environment);
        return new AppFolders(applicationId, dataRoot, cacheRoot, log);
    }

    /// <summary>Both folders under one root ("&lt;root&gt;/data", "&lt;root&gt;/cache"): tests and portable installs.</summary>
    public static AppFolders UnderRoot(string applicationId, string root, Action<string>? log = null) =>
        new(applicationId, Path.Combine(root, "data"), Path.Combine(root, "cache"), log);

    internal static (string Data, string Cache) UserRoots(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows())
        {
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return (local, Path.Combine(local, "Cache"));
        }

        string home = environment("HOME") is { Length: > 0 } h
            ? h
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        if (OperatingSystem.IsMacOS())
        {
            return (Path.Combine(home, "Library", "Application Support"), Path.Combine(home, "Library", "Caches"));
        }

        return (XdgDir(environment, "XDG_DATA_HOME") ?? Path.Combine(home, ".local", "share"),
            XdgDir(environment, "XDG_CACHE_HOME") ?? Path.Combine(home, ".cache"));
    }

    // The XDG rules say a relative value is invalid and must be ignored.
    private static string? XdgDir(Func<string, string?> environment, string name) =>
        environment(name) is { Length: > 0 } value && Path.IsPathFullyQualified(value) ? value : null;

    private static string ValidateId(string applicationId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(applicationId);
        bool bad = applicationId is "." or ".."
            || applicationId.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || applicationId.Contains('/') || applicationId.Contains('\\');
        if (bad)
        {
            throw new ArgumentException(
                $"Application identifier '{applicationId}' cannot be used as a folder name.", nameof(applicationId));
        }

        return applicationId;
    }
}

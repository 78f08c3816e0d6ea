using Pellam.Engine;
using Pellam.Platform.Build;

namespace Pellam.Desktop;

/// <summary>
/// Which app this run is and where it keeps its files, decided once at start-up from the command
/// line and the build profile, before anything opens a file: the application identifier, the data
/// and cache folders under it, and the log file. Everything else (the log, preferences, the
/// service's data, analytics queues, downloads) takes its folders from here.
/// </summary>
public sealed class AppIdentity
{
    public const string LogFileName = "pellam.log";

    private AppIdentity(BuildProfile profile, AppFolders folders, string logPath)
    {
        Profile = profile;
        Folders = folders;
        LogPath = logPath;
    }

    /// <summary>The build profile as loaded; the identifier and the product's facts come from it.</summary>
    public BuildProfile Profile { get; }

    public string ApplicationId => Profile.ApplicationIdentifier;

    /// <summary>The data and cache folders of <see cref="ApplicationId"/> (under <c>--data</c> when given).</summary>
    public AppFolders Folders { get; }

    /// <summary>Full path of the log file: <c>--log</c>, else <c>&lt;data folder&gt;/logs/pellam.log</c>.</summary>
    public string LogPath { get; }

    /// <summary>Loads the build the command line names and places its folders; an error message (and no identity) when it cannot.</summary>
    public static (AppIdentity? Identity, string? Error) Decide(HostOptions options)
    {
        var loaded = BuildProfileLoader.Load(BuildsFolder(), options.Build);
        if (loaded.Profile is not { } profile) return (null, loaded.Error ?? "no build profile");
        AppFolders folders;
        try
        {
            folders = options.DataRoot is { } root
                ? AppFolders.UnderRoot(profile.ApplicationIdentifier, root)
                : AppFolders.ForCurrentUser(profile.ApplicationIdentifier);
        }
        catch (ArgumentException ex)
        {
            return (null, ex.Message);
        }
        var log = Path.GetFullPath(options.LogPath ?? Path.Combine(folders.PersistentDataPath, "logs", LogFileName));
        return (new AppIdentity(profile, folders, log), null);
    }

    /// <summary>As <see cref="Decide"/>, for callers that treat a bad build as a programming error (tests, benchmarks).</summary>
    public static AppIdentity DecideOrThrow(HostOptions options)
    {
        var (identity, error) = Decide(options);
        return identity ?? throw new InvalidOperationException(error);
    }

    /// <summary>Gives the engine's application facts this run's identifier and folders.</summary>
    public void ApplyTo(ApplicationInfo app)
    {
        app.Identifier = ApplicationId;
        app.PersistentDataPath = Folders.PersistentDataPath;
        app.TemporaryCachePath = Folders.TemporaryCachePath;
    }

    /// <summary>The builds folder next to the app (a published build) or in the checkout.</summary>
    private static string BuildsFolder() =>
        BuildProfileLoader.FindFolder(AppContext.BaseDirectory) ?? Path.Combine(Checkout.Root(), BuildProfileLoader.FolderName);
}

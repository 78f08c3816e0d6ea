using Pellam.Engine;

namespace Pellam.Platform.Analytics;

/// <summary>
/// Sets up the app's two shared analytics clients with one client id, their queues in the
/// app's persistent data folder: "&lt;data&gt;/analytics/hits", "&lt;data&gt;/analytics/events"
/// and "&lt;data&gt;/analytics/client-id".
/// </summary>
public static class AnalyticsServices
{
    private static readonly Lock Gate = new();

    /// <summary>Replaces <see cref="HitAnalytics.Shared"/> and <see cref="CustomEvents.Shared"/> with new clients.</summary>
    /// <param name="collectorAddress">The content service's base address.</param>
    /// <param name="dataFolder">The app's persistent data folder.</param>
    public static void Start(Uri collectorAddress, string dataFolder, AnalyticsOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(collectorAddress);
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        string root = Path.Combine(dataFolder, "analytics");
        options ??= new AnalyticsOptions();
        options = options with { ClientIdFile = options.ClientIdFile ?? Path.Combine(root, "client-id") };
        lock (Gate)
        {
            StopLocked();
            HitAnalytics.Shared = new HitAnalytics(collectorAddress, Path.Combine(root, "hits"), options);
            CustomEvents.Shared = new CustomEvents(collectorAddress, Path.Combine(root, "events"), options);
        }
    }

    /// <summary>As <see cref="Start(Uri, string, AnalyticsOptions?)"/>, in the folders' persistent data folder.</summary>
    public static void Start(Uri collectorAddress, AppFolders folders, AnalyticsOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(folders);
        Start(collectorAddress, folders.PersistentDataPath, options);
    }

    /// <summary>Stops and removes the shared clients; their queues stay on disk for the next start.</summary>
    public static void Stop()
    {
        lock (Gate)
        {
            StopLocked();
        }
    }

    private static void StopLocked()
    {
        HitAnalytics? hits = HitAnalytics.Shared;
        CustomEvents? events = CustomEvents.Shared;
        HitAnalytics.Shared = null;
        CustomEvents.Shared = null;
        hits?.Dispose();
        events?.Dispose();
    }
}

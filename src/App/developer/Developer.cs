using Pellam.Engine;

namespace Pellam.App;

/// <summary>Testing aids of development builds: a first run again, or a fresh model download.</summary>
public class Developer : Behaviour
{
    public const string PreferencesClearedLine = "Preferences Cleared!";
    public const string CacheClearedLine = "Cache Cleared!";

    /// <summary>Deletes every stored preference (the onboarding flags, the language, the sign-in token …).</summary>
    public void ClearPreferences()
    {
        var prefs = World.Preferences;
        prefs.DeleteAll();
        prefs.Save();
        Log.Info(PreferencesClearedLine);
    }

    /// <summary>Empties the download cache, where the model bundle is kept between runs.</summary>
    public void ClearCache()
    {
        if (ModelBundleSample.DownloadsFolder() is { } folder) new DownloadCache(folder).Clear();
        Log.Info(CacheClearedLine);
    }
}

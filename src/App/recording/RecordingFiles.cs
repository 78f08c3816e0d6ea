using Pellam.Engine;

namespace Pellam.App;

/// <summary>Where the recorder left the newest recording's tracks, as the plug-in and sharing are given them.</summary>
public static class RecordingFiles
{
    /// <summary>What stands for a track the recorder did not leave.</summary>
    public const string Missing = "abc";

    /// <summary>The first file matching <paramref name="pattern"/> under the cache's "sessions" folder (any depth), or "abc".</summary>
    public static string Find(string pattern, string logPrefix)
    {
        var sessions = Path.GetFullPath(Application.Current.TemporaryCachePath) + "/sessions";
        try
        {
            if (!Directory.Exists(sessions)) return Missing;
            var first = Directory.EnumerateFiles(sessions, pattern, SearchOption.AllDirectories).FirstOrDefault();
            if (first is null) return Missing;
            Log.Info(logPrefix + Path.GetFileName(first));
            return first;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(ex.Message);
            return Missing;
        }
    }
}

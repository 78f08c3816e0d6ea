namespace Pellam.Desktop.Services;

/// <summary>The user's own folders as the desktop names them (XDG user dirs), with the usual defaults.</summary>
public static class XdgFolders
{
    public static string Videos => Find("XDG_VIDEOS_DIR", "Videos");

    public static string Pictures => Find("XDG_PICTURES_DIR", "Pictures");

    private static string Find(string key, string fallback)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (File.Exists(file))
            {
                foreach (var raw in File.ReadLines(file))
                {
                    var line = raw.Trim();
                    if (!line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
                    var value = line[(key.Length + 1)..].Trim('"').Replace("$HOME", home, StringComparison.Ordinal);
                    // A folder set to the home itself means "not set" in the desktop's own reading.
                    if (Path.IsPathRooted(value) && Path.GetFullPath(value).TrimEnd('/') != home.TrimEnd('/')) return value;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return Path.Combine(home, fallback);
    }
}

namespace Pellam.Desktop.Services;

/// <summary>The user's folders as the desktop names them (XDG user directories).</summary>
public static class XdgFolders
{
    /// <summary>
    /// The documents folder: $XDG_DOCUMENTS_DIR, else its line in user-dirs.dirs under
    /// $XDG_CONFIG_HOME (or ~/.config), else ~/Documents.
    /// </summary>
    public static string Documents(Func<string, string?>? environment = null) => Find("XDG_DOCUMENTS_DIR", "Documents", environment);

    /// <summary>The videos folder, found the same way (else ~/Videos).</summary>
    public static string Videos(Func<string, string?>? environment = null) => Find("XDG_VIDEOS_DIR", "Videos", environment);

    /// <summary>The pictures folder, found the same way (else ~/Pictures).</summary>
    public static string Pictures(Func<string, string?>? environment = null) => Find("XDG_PICTURES_DIR", "Pictures", environment);

    private static string Find(string key, string fallback, Func<string, string?>? environment)
    {
        var env = environment ?? Environment.GetEnvironmentVariable;
        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (Absolute(env(key)) is { } direct) return direct;
        var config = Absolute(env("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        if (File.Exists(file))
        {
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
                var value = line[(key.Length + 1)..].Trim().Trim('"');
                // The format allows only "$HOME/…" or an absolute path.
                if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
                // A folder set to the home folder itself means "no such folder" to the desktop.
                if (Absolute(value) is { } named && Path.TrimEndingDirectorySeparator(named) != Path.TrimEndingDirectorySeparator(home)) return named;
            }
        }
        return Path.Combine(home, fallback);
    }

    private static string? Absolute(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathRooted(path) ? path : null;
}

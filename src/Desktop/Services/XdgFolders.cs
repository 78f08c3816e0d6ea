namespace Pellam.Desktop.Services;

/// <summary>The user's folders as the desktop names them (XDG user directories).</summary>
public static class XdgFolders
{
    /// <summary>
    /// The documents folder: $XDG_DOCUMENTS_DIR, else its line in user-dirs.dirs under
    /// $XDG_CONFIG_HOME (or ~/.config), else ~/Documents.
    /// </summary>
    public static string Documents(Func<string, string?>? environment = null)
    {
        var env = environment ?? Environment.GetEnvironmentVariable;
        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (Absolute(env("XDG_DOCUMENTS_DIR")) is { } direct) return direct;
        var config = Absolute(env("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        if (File.Exists(file))
        {
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_DOCUMENTS_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_DOCUMENTS_DIR=".Length..].Trim().Trim('"');
                // The format allows only "$HOME/…" or an absolute path.
                if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
                // A documents folder set to the home folder itself means "no documents folder" to the desktop.
                if (Absolute(value) is { } named && Path.TrimEndingDirectorySeparator(named) != Path.TrimEndingDirectorySeparator(home)) return named;
            }
        }
        return Path.Combine(home, "Documents");
    }

    private static string? Absolute(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathRooted(path) ? path : null;
}

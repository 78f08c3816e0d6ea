namespace Pellam.ContentServer.Hosting;

/// <summary>
/// Where the service's write key comes from: a file (<c>--api-key-file PATH</c>, setting
/// Pellam:ApiKeyFile) or the environment (Pellam__ApiKey). Never from the command line, whose
/// arguments every local user can read in the process list.
/// </summary>
public static class ApiKeySource
{
    /// <summary>The key (null for none), or an error that should stop the start.</summary>
    public static string? Resolve(IConfiguration config, IReadOnlyList<string> args, out string? error, out string? warning)
    {
        error = null;
        warning = null;
        if (args.Any(a => a == "--api-key" || a.StartsWith("--api-key=", StringComparison.Ordinal)))
        {
            error = "--api-key puts the key in the process list, readable by every local user: use --api-key-file PATH (a file only you can read) or the environment variable Pellam__ApiKey.";
            return null;
        }

        if (config["Pellam:ApiKeyFile"] is { Length: > 0 } file)
        {
            string key;
            try
            {
                key = File.ReadAllText(file).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"The API key file '{file}' cannot be read: {e.Message}";
                return null;
            }

            if (key.Length == 0)
            {
                error = $"The API key file '{file}' is empty.";
                return null;
            }

            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(file) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
            {
                warning = $"The API key file '{file}' is readable by other users; chmod 600 it.";
            }

            return key;
        }

        return config["Pellam:ApiKey"] is { Length: > 0 } fromEnvironment ? fromEnvironment : null;
    }
}

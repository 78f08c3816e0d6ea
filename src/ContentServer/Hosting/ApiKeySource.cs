namespace Pellam.ContentServer.Hosting;

/// <summary>
/// Where the service's secrets come from: a file (<c>--api-key-file PATH</c>, setting
/// Pellam:ApiKeyFile; <c>--demo-password-file PATH</c>, setting Pellam:Login:DemoPasswordFile) or
/// the environment (Pellam__ApiKey, Pellam__Login__DemoPassword). Never from the command line,
/// whose arguments every local user can read in the process list.
/// </summary>
public static class ApiKeySource
{
    /// <summary>The key (null for none), or an error that should stop the start.</summary>
    public static string? Resolve(IConfiguration config, IReadOnlyList<string> args, out string? error, out string? warning) =>
        Secret(config, args, "--api-key", "Pellam:ApiKey", "API key", out error, out warning);

    /// <summary>The demo account's password (null for none), or an error that should stop the start.</summary>
    public static string? ResolveDemoPassword(IConfiguration config, IReadOnlyList<string> args, out string? error, out string? warning) =>
        Secret(config, args, "--demo-password", "Pellam:Login:DemoPassword", "demo password", out error, out warning);

    private static string? Secret(IConfiguration config, IReadOnlyList<string> args, string option, string setting, string what, out string? error, out string? warning)
    {
        error = null;
        warning = null;
        if (args.Any(a => a == option || a.StartsWith(option + "=", StringComparison.Ordinal)))
        {
            string variable = setting.Replace(":", "__", StringComparison.Ordinal);
            error = $"{option} puts the {what} in the process list, readable by every local user: use {option}-file PATH (a file only you can read) or the environment variable {variable}.";
            return null;
        }

        if (config[setting + "File"] is { Length: > 0 } file)
        {
            string value;
            try
            {
                value = File.ReadAllText(file).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"The {what} file '{file}' cannot be read: {e.Message}";
                return null;
            }

            if (value.Length == 0)
            {
                error = $"The {what} file '{file}' is empty.";
                return null;
            }

            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(file) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
            {
                warning = $"The {what} file '{file}' is readable by other users; chmod 600 it.";
            }

            return value;
        }

        return config[setting] is { Length: > 0 } fromEnvironment ? fromEnvironment : null;
    }
}

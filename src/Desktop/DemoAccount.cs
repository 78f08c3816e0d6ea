using System.Security.Cryptography;

namespace Pellam.Desktop;

/// <summary>
/// The password of the sample set's demo account, from a setting and never from the code: the
/// environment variable <see cref="Variable"/>, else a password made once and kept in a file of
/// the app's data folder that only the user can read.
/// </summary>
public sealed record DemoAccount(string Password, string HowToSignIn)
{
    public const string User = "demo";
    public const string Variable = "PELLAM_DEMO_PASSWORD";
    public const string FileName = "demo-password";

    public static DemoAccount? FromSettings(string dataFolder)
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given)
            return new DemoAccount(given, $"Sign in as '{User}' with the password set in {Variable}.");
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            if (!File.Exists(path))
            {
                Directory.CreateDirectory(dataFolder);
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using var writer = new StreamWriter(new FileStream(path, options));
                writer.WriteLine(RandomNumberGenerator.GetString("abcdefghijkmnpqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789", 16));
            }
            var password = File.ReadAllText(path).Trim();
            if (password.Length == 0) return null;
            return new DemoAccount(password, $"Sign in as '{User}' with the password in {path} (or set {Variable}).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Pellam.Engine.Log.Error($"The demo account's password file {path} cannot be used: {e.Message}");
            return null;
        }
    }
}

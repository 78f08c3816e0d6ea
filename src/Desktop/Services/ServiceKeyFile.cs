using System.Security.Cryptography;

namespace Pellam.Desktop.Services;

/// <summary>
/// The embedded service's write key, kept in a file only the user can read, so the register page
/// can be used with the running app without the key ever reaching the console or the log. The
/// key is made once and kept from run to run.
/// </summary>
public static class ServiceKeyFile
{
    public const string FileName = "api-key";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The key in <paramref name="path"/>, made (or remade, when unreadable or too short) as needed.</summary>
    public static string ReadOrCreate(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (File.Exists(path))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, OwnerOnly);
            var existing = File.ReadAllText(path).Trim();
            if (existing.Length >= 32 && existing.All(char.IsAsciiHexDigit)) return existing;
        }
        var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var writer = new StreamWriter(temp, options)) writer.WriteLine(key);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, OwnerOnly);
        File.Move(temp, path, overwrite: true);
        return key;
    }
}

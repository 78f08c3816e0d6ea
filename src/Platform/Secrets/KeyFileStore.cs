/*
 * Keeps each 32-byte key in its own file and hands it back on request. A request first makes the
 * folder if needed, then returns the stored bytes if their length is right, and otherwise writes a
 * new random key and returns that. File errors are logged and come back as null, which
 * SealedPreference takes as having no key.
 */
using System.Security.Cryptography;
using Pellam.Engine;

namespace Pellam.Platform.Secrets;

/// <summary>
/// Keys in files under the app's data folder that only the user can read (folder 0700, file
/// 0600). Used where the desktop offers no key store. A key file that others could read is
/// closed again before use.
/// </summary>
public sealed class KeyFileStore : ISecretKeyStore
{
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// The execute bit lets the user reach files inside the folder; without it the keys could not
    /// be opened.
    /// </summary>
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public KeyFileStore(string folder) => Folder = Path.GetFullPath(folder);

    public string Folder { get; }

    public string Description => $"key file in {Folder}";

    public string PathOf(string name) => Path.Combine(Folder, name + ".key");

    public byte[]? GetOrCreateKey(string name)
    {
        var path = PathOf(name);
        try
        {
            if (!Directory.Exists(Folder))
            {
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Folder);
                else Directory.CreateDirectory(Folder, FolderMode);
            }
            if (File.Exists(path))
            {
                // Any bit beyond 0600 counts: 0644 leaves 0044 and is reset, while 0400 leaves 0
                // and stays as it is.
                if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~FileMode) != 0)
                {
                    Log.Warning($"Key file {path} was readable by others; closed to the user alone");
                    File.SetUnixFileMode(path, FileMode);
                }
                var stored = File.ReadAllBytes(path);
                if (stored.Length == 32) return stored;
                // Falls through to the code that replaces the file, after which values sealed with
                // the earlier key no longer open.
                Log.Error($"Key file {path} is damaged ({stored.Length} bytes); a new key is made");
            }
            var key = RandomNumberGenerator.GetBytes(32);
            var temp = path + ".tmp";
            // Spelled out in full because the constant FileMode hides the enum of that name here.
            var create = new FileStreamOptions { Mode = System.IO.FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) create.UnixCreateMode = FileMode;
            using (var file = new FileStream(temp, create))
            {
                file.Write(key);
                // The bytes must reach the disk before the rename, or a crash could leave a short
                // key under the final name.
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Key file {path} cannot be used: {e.Message}");
            return null;
        }
    }
}

using System.Runtime.CompilerServices;
using System.Security.Cryptography;

// The crash test's child process stops itself at the points of PhaseReached.
[assembly: InternalsVisibleTo("Pellam.Engine.CrashHelper")]

namespace Pellam.Engine;

/// <summary>
/// Writes a file so that a reader (or the next run after a crash) sees either the old
/// content or the new content in full, never a mix or a truncated file: the bytes go to a
/// private temporary file in the same folder, are flushed to the disk, and the temporary
/// file is then renamed over the target (rename is atomic within one file system).
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary files; a crash mid-write can leave one behind.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Called at fixed points of every write: "half-written" (the temp file holds half the
    /// bytes) and "flushed" (complete on disk, not renamed yet). A crash test stops its child
    /// process there to kill it at exactly those moments; null in the product.
    /// </summary>
    internal static Action<string>? PhaseReached;

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="content"/>. Creates the folder
    /// when missing. Throws the I/O error when the write fails; the target is then untouched.
    /// </summary>
    /// <param name="ownerOnly">On Unix, create the file readable by its owner only (mode 0600),
    /// for files that may hold secrets.</param>
    public static void Write(string path, ReadOnlySpan<byte> content, bool ownerOnly = false)
    {
        string target = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(target)
            ?? throw new ArgumentException($"'{path}' has no parent folder.", nameof(path));
        Directory.CreateDirectory(folder);

        // A private name per write: two writers never share (and truncate) one temp file.
        string temp = TempPathFor(target);
        try
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
            };
            if (ownerOnly && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var stream = new FileStream(temp, options))
            {
                int half = content.Length / 2;
                stream.Write(content[..half]);
                PhaseReached?.Invoke("half-written");
                stream.Write(content[half..]);
                // Flush(true) reaches the disk (fsync), so the rename never exposes data the
                // disk does not hold yet.
                stream.Flush(flushToDisk: true);
            }

            PhaseReached?.Invoke("flushed");

            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Removes temporary files a crashed write of <paramref name="path"/> left behind.
    /// Returns how many were removed.
    /// </summary>
    public static int DeleteLeftovers(string path)
    {
        string target = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(target);
        if (folder is null || !Directory.Exists(folder))
        {
            return 0;
        }

        int removed = 0;
        string prefix = Path.GetFileName(target) + ".";
        foreach (string candidate in Directory.EnumerateFiles(folder, prefix + "*" + TempSuffix))
        {
            // Only names of the exact shape TempPathFor makes: "<name>.<16 hex>.tmp".
            string middle = Path.GetFileName(candidate)[prefix.Length..^TempSuffix.Length];
            if (middle.Length == 16 && middle.All(Uri.IsHexDigit) && TryDelete(candidate))
            {
                removed++;
            }
        }

        return removed;
    }

    private static string TempPathFor(string target) =>
        $"{target}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))}{TempSuffix}";

    private static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}

namespace Pellam.Engine;

/// <summary>
/// One of an application's folders with small file helpers. Every relative path is checked
/// to stay inside the folder (no rooted paths, no ".." climbing out), because names often
/// come from downloaded metadata. The helpers log and return null/false on I/O failures
/// instead of throwing; only a path that would leave the folder throws.
/// </summary>
public sealed class AppDirectory
{
    private readonly Action<string> log;
    private readonly string rootWithSeparator;

    public AppDirectory(string path, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FullPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        rootWithSeparator = FullPath + Path.DirectorySeparatorChar;
        this.log = log ?? (message => Log.Warning(message));
    }

    /// <summary>The folder's full path (it may not exist yet; see <see cref="EnsureExists"/>).</summary>
    public string FullPath { get; }

    /// <summary>Creates the folder when missing and returns its path.</summary>
    public string EnsureExists()
    {
        Directory.CreateDirectory(FullPath);
        return FullPath;
    }

    /// <summary>
    /// The full path of <paramref name="relativePath"/> inside this folder ("" is the folder
    /// itself). Throws <see cref="ArgumentException"/> when the path would leave the folder.
    /// </summary>
    public string Resolve(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (relativePath.Length == 0)
        {
            return FullPath;
        }

        if (Path.IsPathRooted(relativePath) || relativePath.Contains('\0'))
        {
            throw new ArgumentException($"'{relativePath}' is not a relative path.", nameof(relativePath));
        }

        string full = Path.GetFullPath(Path.Combine(FullPath, relativePath));
        if (full != FullPath && !full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{relativePath}' leaves the folder '{FullPath}'.", nameof(relativePath));
        }

        return full;
    }

    public bool FileExists(string relativePath) => File.Exists(Resolve(relativePath));

    /// <summary>
    /// Files under <paramref name="relativeFolder"/> matching <paramref name="pattern"/>, as
    /// paths relative to this folder with '/' separators, sorted. Empty when the folder is missing.
    /// </summary>
    public IReadOnlyList<string> ListFiles(string relativeFolder = "", string pattern = "*", bool recursive = false)
    {
        string folder = Resolve(relativeFolder);
        try
        {
            if (!Directory.Exists(folder))
            {
                return [];
            }

            var option = recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly;
            return Directory.EnumerateFiles(folder, pattern, option)
                .Select(f => Path.GetRelativePath(FullPath, f).Replace(Path.DirectorySeparatorChar, '/'))
                .Order(StringComparer.Ordinal)
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Folders: could not list '{folder}': {e.Message}");
            return [];
        }
    }

    /// <summary>The file's bytes, or null when it is missing or unreadable.</summary>
    public byte[]? ReadAllBytes(string relativePath)
    {
        string file = Resolve(relativePath);
        try
        {
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Folders: could not read '{file}': {e.Message}");
            return null;
        }
    }

    /// <summary>The file's text (UTF-8), or null when it is missing or unreadable.</summary>
    public string? ReadAllText(string relativePath)
    {
        byte[]? bytes = ReadAllBytes(relativePath);
        return bytes is null ? null : new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true).ReadToEnd();
    }

    /// <summary>Writes the file atomically, creating sub-folders. False (logged) on failure.</summary>
    public bool WriteAllBytes(string relativePath, ReadOnlySpan<byte> content)
    {
        string file = Resolve(relativePath);
        if (file == FullPath)
        {
            throw new ArgumentException("A file name is needed.", nameof(relativePath));
        }

        try
        {
            AtomicFile.Write(file, content);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Folders: could not write '{file}': {e.Message}");
            return false;
        }
    }

    public bool WriteAllText(string relativePath, string text) =>
        WriteAllBytes(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Deletes a file, or a sub-folder with everything in it. True when something was removed.
    /// The folder itself is emptied, not removed, when <paramref name="relativePath"/> is "".
    /// </summary>
    public bool Delete(string relativePath)
    {
        string target = Resolve(relativePath);
        try
        {
            if (File.Exists(target))
            {
                File.Delete(target);
                return true;
            }

            if (!Directory.Exists(target))
            {
                return false;
            }

            if (target == FullPath)
            {
                foreach (string entry in Directory.EnumerateFileSystemEntries(FullPath))
                {
                    if (Directory.Exists(entry))
                    {
                        Directory.Delete(entry, recursive: true);
                    }
                    else
                    {
                        File.Delete(entry);
                    }
                }
            }
            else
            {
                Directory.Delete(target, recursive: true);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Folders: could not delete '{target}': {e.Message}");
            return false;
        }
    }
}

namespace Pellam.ContentServer.Storage;

/// <summary>File storage in a directory (a local folder, or a shared mount that every instance sees).</summary>
public sealed class DirectoryStorage : IFileStorage
{
    private readonly string root;

    public DirectoryStorage(string root)
    {
        this.root = Path.GetFullPath(root);
    }

    public string Root => root;

    public Stream? OpenRead(string relativePath) =>
        Resolve(relativePath) is { } path && File.Exists(path)
            ? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 64 * 1024, useAsync: true)
            : null;

    public bool Exists(string relativePath) => Resolve(relativePath) is { } path && File.Exists(path);

    public IReadOnlyList<StoredFile> Files(string folder) =>
        Resolve(folder, allowRoot: true) is { } dir && Directory.Exists(dir)
            ? new DirectoryInfo(dir).EnumerateFiles().Where(f => !f.Name.EndsWith(".part", StringComparison.Ordinal))
                .Select(f => new StoredFile(f.Name, f.Length)).OrderBy(f => f.Name, StringComparer.Ordinal).ToList()
            : [];

    public IReadOnlyList<string> Folders(string folder) =>
        Resolve(folder, allowRoot: true) is { } dir && Directory.Exists(dir)
            ? Directory.EnumerateDirectories(dir).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToList()
            : [];

    public async Task<bool> WriteAsync(string relativePath, Func<Stream, Task<bool>> write)
    {
        string target = Resolve(relativePath) ?? throw new ArgumentException($"'{relativePath}' is outside the storage", nameof(relativePath));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // A staging name of its own per write: two instances storing the same file at once each finish whole.
        string staging = $"{target}.{Guid.NewGuid():N}.part";
        try
        {
            bool keep;
            await using (var output = new FileStream(staging, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true))
            {
                keep = await write(output);
            }

            if (keep)
            {
                File.Move(staging, target, overwrite: true);
            }

            return keep;
        }
        finally
        {
            File.Delete(staging);
        }
    }

    public void DeleteFolder(string folder)
    {
        if (Resolve(folder) is { } dir && Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The full path of a relative one; null when it climbs out of the root (or names the root itself, unless allowed).</summary>
    private string? Resolve(string relativePath, bool allowRoot = false)
    {
        string path = Path.GetFullPath(Path.Combine(root, relativePath));
        return path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || (allowRoot && path == root) ? path : null;
    }
}

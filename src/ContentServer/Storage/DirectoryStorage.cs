namespace Pellam.ContentServer.Storage;

/// <summary>File storage in a directory (a local folder, or a shared mount that every instance sees).</summary>
public sealed class DirectoryStorage : IFileStorage
{
    private readonly string root;

    public DirectoryStorage(string root)
    {
        this.root = Path.GetFullPath(root);
    }

    public Stream? OpenRead(string relativePath)
    {
        string path = Path.GetFullPath(Path.Combine(root, relativePath));
        // A relative path that climbs out of the root names nothing here.
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
        {
            return null;
        }

        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
    }
}

namespace Pellam.ContentServer.Storage;

/// <summary>A stored file's name (within its folder) and size.</summary>
public sealed record StoredFile(string Name, long Bytes);

/// <summary>
/// Where the media and bundle files live, by path relative to the storage's root ("/"-separated).
/// Every instance of the service reads and writes the same storage, so files are never copied
/// between them and a file stored through one instance is served by all.
/// </summary>
public interface IFileStorage
{
    /// <summary>The file for reading (seekable, so ranges can be served); null when there is none.</summary>
    Stream? OpenRead(string relativePath);

    bool Exists(string relativePath);

    /// <summary>The files directly in a folder, by ordinal name; empty when there is no such folder.</summary>
    IReadOnlyList<StoredFile> Files(string folder);

    /// <summary>The names of the folders directly in a folder, by ordinal name.</summary>
    IReadOnlyList<string> Folders(string folder);

    /// <summary>
    /// Stores a file whole or not at all: <paramref name="write"/> fills a staging stream and says
    /// whether to keep it; only then does the file appear (replacing one of the same name), so a
    /// reader never sees half a file. False when the file was not kept.
    /// </summary>
    Task<bool> WriteAsync(string relativePath, Func<Stream, Task<bool>> write);

    /// <summary>Removes a folder and everything in it; nothing when there is none.</summary>
    void DeleteFolder(string folder);
}

namespace Pellam.ContentServer.Storage;

/// <summary>
/// Where the media and bundle files live, read by path relative to the storage's root. Every
/// instance of the service reads the same storage, so files are never copied between them.
/// </summary>
public interface IFileStorage
{
    /// <summary>The file for reading (seekable, so ranges can be served); null when there is none.</summary>
    Stream? OpenRead(string relativePath);
}

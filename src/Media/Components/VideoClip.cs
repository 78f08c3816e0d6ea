namespace Pellam.Media;

/// <summary>A video that ships with the app (a file of its content folder), as opposed to a streamed URL.</summary>
public sealed class VideoClip
{
    public VideoClip(string path, string? name = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        Name = name ?? System.IO.Path.GetFileNameWithoutExtension(path);
    }

    public string Name { get; }

    /// <summary>Full path of the clip's file.</summary>
    public string Path { get; }

    public override string ToString() => Name;
}

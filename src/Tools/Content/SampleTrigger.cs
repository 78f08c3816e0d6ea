using System.Text.Json.Nodes;

namespace Pellam.Tools.Content;

/// <summary>
/// One trigger of the sample set: its poster, its metadata and the media the metadata names.
/// <see cref="Metadata"/> null and <see cref="RawMetadata"/> null means the trigger carries no
/// metadata at all; <see cref="RawMetadata"/> holds metadata text that is deliberately not JSON.
/// </summary>
public sealed record SampleTrigger(
    string Folder,
    string Title,
    string Tagline,
    string Label,
    PosterFormat Format,
    JsonObject? Metadata,
    IReadOnlyList<MediaItem> Media,
    string? RawMetadata = null)
{
    public string? Type => Metadata?["type"]?.GetValue<string>();

    /// <summary>The metadata file's name inside the folder, or null when there is none.</summary>
    public string? MetadataFile => Metadata is not null ? "metadata.json" : RawMetadata is not null ? "metadata.txt" : null;
}

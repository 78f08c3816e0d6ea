namespace Pellam.Tools.Content;

/// <summary>What a trigger poster shows: its title, a line under it, the content label and its art.</summary>
public sealed record PosterDesign(
    string Folder,
    string Title,
    string Tagline,
    string Label,
    int Number,
    int Width,
    int Height,
    ArtStyle Style,
    Palette Palette);

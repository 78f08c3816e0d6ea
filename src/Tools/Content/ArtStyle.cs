namespace Pellam.Tools.Content;

/// <summary>The background designs a poster or picture can have.</summary>
public enum ArtStyle
{
    Sunburst,
    Bauhaus,
    Waves,
    Mosaic,
    Skyline,
    Confetti,
    Mountains,
    Rings,
    Stripes,
    Halftone,
}

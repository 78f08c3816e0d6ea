namespace Pellam.Tools.Content;

/// <summary>Shapes of printed triggers: a poster, a business card or an album cover.</summary>
public enum PosterFormat
{
    Portrait,
    Landscape,
    Square,
}

public static class PosterFormats
{
    public static (int Width, int Height) Size(PosterFormat f) => f switch
    {
        PosterFormat.Landscape => (1050, 600),
        PosterFormat.Square => (900, 900),
        _ => (768, 1024),
    };
}

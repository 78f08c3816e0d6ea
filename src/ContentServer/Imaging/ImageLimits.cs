namespace Pellam.ContentServer.Imaging;

/// <summary>What the image endpoints agree to decode. Checked against the header before any pixel is decoded.</summary>
public sealed record ImageLimits
{
    /// <summary>Largest width or height.</summary>
    public int MaxSide { get; init; } = 8192;

    /// <summary>Largest width × height: 16 megapixels, about 48 MB once decoded as BGR.</summary>
    public long MaxPixels { get; init; } = 16L * 1024 * 1024;

    /// <summary>Smallest width or height; thinner images hold nothing to recognise.</summary>
    public int MinSide { get; init; } = 16;

    /// <summary>Decodes (with the work on their pixels) running at once; the rest wait their turn.</summary>
    public int MaxConcurrentDecodes { get; init; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
}

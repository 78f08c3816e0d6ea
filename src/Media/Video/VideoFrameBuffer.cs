namespace Pellam.Media.Video;

/// <summary>
/// The picture a video decoder shows now: tightly packed RGBA rows, top row first. Updated only by
/// <see cref="VideoDecoder.Pump"/> on the main thread; <see cref="Version"/> grows with every new
/// picture, so a renderer uploads the texture only when it changed. The array behind
/// <see cref="Pixels"/> is one of a few reused buffers: read it anew after each pump, and do not
/// keep it across frames.
/// </summary>
public sealed class VideoFrameBuffer
{
    public int Width { get; private set; }

    public int Height { get; private set; }

    public int Stride => Width * 4;

    /// <summary>Width × Height × 4 bytes, or empty before the first picture.</summary>
    public ReadOnlySpan<byte> Pixels => pixels == null ? default : pixels.AsSpan(0, Width * Height * 4);

    /// <summary>The buffer itself, for uploads that want an array; null before the first picture.</summary>
    public byte[]? PixelArray => pixels;

    public long Version { get; private set; }

    /// <summary>Index of the clip frame in <see cref="Pixels"/>.</summary>
    public long FrameIndex { get; private set; }

    public bool HasPicture => pixels != null;

    private byte[]? pixels;

    internal void Publish(byte[] buffer, int width, int height, long frameIndex)
    {
        pixels = buffer;
        Width = width;
        Height = height;
        FrameIndex = frameIndex;
        Version++;
    }

    internal void Clear()
    {
        pixels = null;
        Width = 0;
        Height = 0;
        Version++;
    }

    /// <summary>The RGBA value at (x, y) as 0xAABBGGRR; for checks and probes.</summary>
    public uint PixelAt(int x, int y)
    {
        var p = Pixels;
        int i = ((y * Width) + x) * 4;
        return (uint)(p[i] | p[i + 1] << 8 | p[i + 2] << 16 | p[i + 3] << 24);
    }
}

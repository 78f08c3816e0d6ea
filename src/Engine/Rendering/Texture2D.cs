using StbImageSharp;
using StbImageWriteSharp;

namespace Pellam.Engine;

/// <summary>
/// An RGBA32 picture in memory, rows top to bottom. Hosts upload it when <see cref="Version"/>
/// changes, so writers bump the version after changing pixels.
/// </summary>
public class Texture2D
{
    public Texture2D(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; } = "";

    /// <summary>What sampling outside 0..1 does; hosts apply it when they upload.</summary>
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>RGBA bytes, row after row from the top.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Changes whenever the pixels change; hosts re-upload on a new value.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Resizes the buffer (content lost) when the size differs.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        MarkChanged();
    }

    /// <summary>Largest width or height decoded.</summary>
    public const int MaxSide = 8192;

    /// <summary>Largest width × height decoded: 32 megapixels, 128 MB as RGBA.</summary>
    public const long MaxPixels = 32L * 1024 * 1024;

    /// <summary>
    /// Why <paramref name="encoded"/> will not be decoded, read from its header alone (a few bytes
    /// can claim billions of pixels), or null when it may be.
    /// </summary>
    public static string? Refusal(byte[] encoded)
    {
        ImageInfo? info;
        try
        {
            info = ImageInfo.FromStream(new MemoryStream(encoded, writable: false));
        }
        catch (Exception)
        {
            return "not an image";
        }
        if (info is not { } i || i.Width <= 0 || i.Height <= 0) return "not an image";
        if (i.Width > MaxSide || i.Height > MaxSide || (long)i.Width * i.Height > MaxPixels)
            return $"{i.Width}x{i.Height} pixels, more than the {MaxSide} a side and {MaxPixels} in all that are decoded";
        return null;
    }

    /// <summary>Replaces the picture by a decoded PNG or JPEG; false (texture unchanged) when the bytes are not an image or claim too many pixels (<see cref="Refusal"/>).</summary>
    public bool LoadImage(byte[] encoded)
    {
        if (Refusal(encoded) is not null) return false;
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            return false;
        }
        if (img is null || img.Width <= 0 || img.Height <= 0) return false;
        Width = img.Width;
        Height = img.Height;
        Pixels = img.Data;
        MarkChanged();
        return true;
    }

    public static Texture2D? FromEncoded(byte[] encoded)
    {
        var t = new Texture2D(0, 0);
        return t.LoadImage(encoded) ? t : null;
    }

    public byte[] EncodeToPng()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public byte[] EncodeToJpg(int quality = 85)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, quality);
        return ms.ToArray();
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r;
            Pixels[i + 1] = g;
            Pixels[i + 2] = b;
            Pixels[i + 3] = a;
        }
        MarkChanged();
    }
}

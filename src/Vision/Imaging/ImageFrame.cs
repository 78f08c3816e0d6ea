namespace Pellam.Vision.Imaging;

/// <summary>
/// An uncompressed image with tightly packed rows. This is the type the rest of the product
/// hands to the vision code, so that nobody outside this library needs OpenCV types.
/// </summary>
public sealed class ImageFrame
{
    public ImageFrame(int width, int height, PixelFormat format, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"image size must be positive, got {width}x{height}");
        }

        long needed = (long)width * height * BytesPerPixel(format);
        if (pixels.Length < needed)
        {
            throw new ArgumentException($"a {width}x{height} {format} image needs {needed} bytes, got {pixels.Length}", nameof(pixels));
        }

        Width = width;
        Height = height;
        Format = format;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public PixelFormat Format { get; }

    public byte[] Pixels { get; }

    public int Stride => Width * BytesPerPixel(Format);

    public static int BytesPerPixel(PixelFormat format) => format switch
    {
        PixelFormat.Gray8 => 1,
        PixelFormat.Rgb24 or PixelFormat.Bgr24 => 3,
        PixelFormat.Rgba32 or PixelFormat.Bgra32 => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "unknown pixel format"),
    };
}

namespace Pellam.Vision.Imaging;

/// <summary>Byte layout of one pixel in an <see cref="ImageFrame"/>.</summary>
public enum PixelFormat
{
    Gray8,
    Rgb24,
    Bgr24,
    Rgba32,
    Bgra32,
}

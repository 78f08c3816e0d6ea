using SkiaSharp;

namespace Pellam.Tools.Content;

/// <summary>
/// The surface texture of a bundle model: a fine light grain (paint, wood, plastic seen close)
/// that the material's colour tints, different for every model and the same on every run.
/// </summary>
internal static class SurfaceGrain
{
    public const int Size = 512;

    public static byte[] Png(string modelName)
    {
        var random = DeterministicRandom.FromText("grain:" + modelName);
        using var bitmap = new SKBitmap(Size, Size, SKColorType.Rgba8888, SKAlphaType.Opaque);
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            // Soft bands across the grain, as brush strokes or growth rings leave.
            var band = 0.94 + 0.04 * Math.Sin(y * 0.11 + Math.Sin(y * 0.013) * 3);
            for (var x = 0; x < Size; x++)
            {
                var i = (y * Size + x) * 4;
                var n = band - 0.1 * (random.NextULong() % 1000) / 1000.0;
                var v = (byte)Math.Clamp((int)(n * 255), 0, 255);
                pixels[i] = v;
                pixels[i + 1] = (byte)Math.Clamp(v + (int)(random.NextULong() % 7) - 3, 0, 255);
                pixels[i + 2] = (byte)Math.Clamp(v + (int)(random.NextULong() % 7) - 3, 0, 255);
                pixels[i + 3] = 255;
            }
        }
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}

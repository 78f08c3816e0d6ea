using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Pellam.Media.Video;

/// <summary>
/// Turns LibVLC's RV32 pictures (B, G, R, X bytes) into RGBA with an opaque alpha, in place.
/// LibVLC's own RV32 converter is several times cheaper than its RGBA path through swscale, and
/// this pass costs about a millisecond for a 1080p picture.
/// </summary>
internal static class PixelSwizzle
{
    private static readonly Vector128<byte> Order = Vector128.Create((byte)2, 1, 0, 3, 6, 5, 4, 7, 10, 9, 8, 11, 14, 13, 12, 15);
    private static readonly Vector128<byte> Alpha = Vector128.Create(0xFF000000u).AsByte();

    public static void BgrxToRgbaInPlace(Span<byte> pixels)
    {
        int i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var vectors = MemoryMarshal.Cast<byte, Vector128<byte>>(pixels);
            for (int v = 0; v < vectors.Length; v++)
            {
                vectors[v] = Vector128.Shuffle(vectors[v], Order) | Alpha;
            }

            i = vectors.Length * 16;
        }

        for (; i + 3 < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 2]) = (pixels[i + 2], pixels[i]);
            pixels[i + 3] = 0xFF;
        }
    }
}

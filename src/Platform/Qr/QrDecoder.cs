using ZXing;
using ZXing.Common;

namespace Pellam.Platform.Qr;

/// <summary>
/// Finds and reads a QR code in one picture (RGBA rows from the top). Not thread-safe: one
/// decoder per worker. The picture is reduced to its luminance first, which is all the reader uses.
/// </summary>
public sealed class QrDecoder
{
    private readonly BarcodeReaderGeneric reader = new()
    {
        AutoRotate = false,
        Options = new DecodingOptions
        {
            PossibleFormats = new List<BarcodeFormat> { BarcodeFormat.QR_CODE },
            TryHarder = true,
            CharacterSet = "UTF-8",
        },
    };

    private byte[] luminance = Array.Empty<byte>();

    /// <summary>The text of the QR code in the picture, or null when there is none it can read.</summary>
    public string? Decode(byte[] rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return null;
        var n = width * height;
        if (luminance.Length != n) luminance = new byte[n];
        for (int i = 0, p = 0; i < n; i++, p += 4)
            luminance[i] = (byte)((rgba[p] * 77 + rgba[p + 1] * 150 + rgba[p + 2] * 29) >> 8);
        var source = new RGBLuminanceSource(luminance, width, height, RGBLuminanceSource.BitmapFormat.Gray8);
        return reader.Decode(source)?.Text;
    }
}

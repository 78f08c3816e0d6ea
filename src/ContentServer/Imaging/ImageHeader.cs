using Pellam.Vision.Imaging;

namespace Pellam.ContentServer.Imaging;

/// <summary>
/// The pixel size an encoded PNG or JPEG claims, read from its header alone. A few hundred bytes
/// can claim billions of pixels, so intake asks this before any decoder allocates for them.
/// </summary>
public readonly record struct ImageHeader(EncodedImageType Type, int Width, int Height)
{
    public long Pixels => (long)Width * Height;

    /// <summary>The header's claim, or null when the bytes carry no readable PNG or JPEG header.</summary>
    public static ImageHeader? Read(ReadOnlySpan<byte> data) => ImageCodec.Sniff(data) switch
    {
        EncodedImageType.Png => ReadPng(data),
        EncodedImageType.Jpeg => ReadJpeg(data),
        _ => null,
    };

    // Signature (8), chunk length (4), "IHDR" (4), width (4), height (4): IHDR must come first.
    private static ImageHeader? ReadPng(ReadOnlySpan<byte> data)
    {
        if (data.Length < 24 || data[12] != (byte)'I' || data[13] != (byte)'H' || data[14] != (byte)'D' || data[15] != (byte)'R')
        {
            return null;
        }

        uint width = BigEndian32(data[16..]);
        uint height = BigEndian32(data[20..]);
        return width is 0 or > int.MaxValue || height is 0 or > int.MaxValue
            ? null
            : new ImageHeader(EncodedImageType.Png, (int)width, (int)height);
    }

    // Walks the marker segments up to the first start-of-frame, which holds height then width.
    private static ImageHeader? ReadJpeg(ReadOnlySpan<byte> data)
    {
        int at = 2;
        while (at + 4 <= data.Length)
        {
            if (data[at] != 0xFF)
            {
                return null;
            }

            byte marker = data[at + 1];
            if (marker == 0xFF)
            {
                at++; // fill byte
                continue;
            }

            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                at += 2; // markers without a length
                continue;
            }

            if (marker is 0xD9 or 0xDA)
            {
                return null; // end of image or scan data before any frame header
            }

            int length = (data[at + 2] << 8) | data[at + 3];
            if (length < 2)
            {
                return null;
            }

            bool frame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (frame)
            {
                if (at + 9 > data.Length)
                {
                    return null;
                }

                int height = (data[at + 5] << 8) | data[at + 6];
                int width = (data[at + 7] << 8) | data[at + 8];
                return width == 0 || height == 0 ? null : new ImageHeader(EncodedImageType.Jpeg, width, height);
            }

            at += 2 + length;
        }

        return null;
    }

    private static uint BigEndian32(ReadOnlySpan<byte> b) => ((uint)b[0] << 24) | ((uint)b[1] << 16) | ((uint)b[2] << 8) | b[3];
}

using System.Buffers.Binary;
using System.IO.Compression;
using Pellam.Vision.Imaging;

namespace Pellam.ContentServer.Tests.Hostile;

/// <summary>Small files that claim huge or degenerate pictures, made the way an attacker would make them.</summary>
internal static class HostileImages
{
    /// <summary>
    /// A complete, valid 1-bit grey PNG of <paramref name="side"/>² pixels, all black: about 110 KB for
    /// 30000 × 30000, which a decoder expanding to 8-bit BGR turns into 2.7 GB.
    /// </summary>
    public static byte[] PngBomb(int side = 30000)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)side);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)side);
        ihdr[8] = 1; // bit depth 1, colour type 0 (grey), deflate, no filter, no interlace
        Chunk(png, "IHDR", ihdr);

        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = new byte[1 + (side + 7) / 8];
            for (int y = 0; y < side; y++)
            {
                z.Write(row);
            }
        }

        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A real small JPEG whose frame header was patched to claim <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static byte[] PatchedJpeg(int width = 30000, int height = 30000)
    {
        byte[] jpeg = ImageCodec.EncodeJpeg(Noise(64, 64));
        for (int at = 2; at + 9 < jpeg.Length;)
        {
            byte marker = jpeg[at + 1];
            if (marker is 0xC0 or 0xC1 or 0xC2)
            {
                BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(at + 5), (ushort)height);
                BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(at + 7), (ushort)width);
                return jpeg;
            }

            at += 2 + BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(at + 2));
        }

        throw new InvalidOperationException("the encoder wrote no frame header");
    }

    /// <summary>A PNG of grey noise of the given size.</summary>
    public static byte[] NoisePng(int width, int height) => ImageCodec.EncodePng(Noise(width, height));

    private static ImageFrame Noise(int width, int height)
    {
        var pixels = new byte[width * height];
        new Random(width * 31 + height).NextBytes(pixels);
        return new ImageFrame(width, height, PixelFormat.Gray8, pixels);
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        png.Write(word);
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }
}

using System.Buffers.Binary;

namespace Pellam.ContentServer.Samples;

/// <summary>
/// Reads the picture height of an MP4 file from its track headers, so that a stream can be
/// offered by its quality ("720p") without decoding anything. Unknown (0) for anything else.
/// </summary>
public static class Mp4PictureSize
{
    public static int Height(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            var moov = FindTopLevel(file, "moov");
            return moov is null ? 0 : TallestTrack(moov);
        }
        catch (IOException)
        {
            return 0;
        }
        catch (UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>The body of the first top-level box of <paramref name="type"/>, when it is of a sane size.</summary>
    private static byte[]? FindTopLevel(Stream file, string type)
    {
        Span<byte> header = stackalloc byte[16];
        long at = 0;
        while (at + 8 <= file.Length)
        {
            file.Position = at;
            if (file.Read(header[..8]) < 8) return null;
            long size = BinaryPrimitives.ReadUInt32BigEndian(header);
            var name = System.Text.Encoding.ASCII.GetString(header.Slice(4, 4));
            var headerSize = 8;
            if (size == 1)
            {
                if (file.Read(header.Slice(8, 8)) < 8) return null;
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(header.Slice(8, 8));
                headerSize = 16;
            }
            else if (size == 0)
            {
                size = file.Length - at;
            }
            if (size < headerSize) return null;
            if (name == type)
            {
                // A movie header of more than 64 MB is not a clip we serve.
                if (size - headerSize > 64 << 20) return null;
                var body = new byte[size - headerSize];
                file.Position = at + headerSize;
                file.ReadExactly(body);
                return body;
            }
            at += size;
        }
        return null;
    }

    private static int TallestTrack(ReadOnlySpan<byte> moov)
    {
        var tallest = 0;
        foreach (var (type, body) in Children(moov))
        {
            if (type != "trak") continue;
            foreach (var (inner, header) in Children(body))
            {
                ReadOnlySpan<byte> tkhd = header;
                if (inner != "tkhd" || tkhd.Length < 4) continue;
                // Width and height, 16.16 fixed point, end the track header in both versions.
                var offset = tkhd[0] == 1 ? 88 : 76;
                if (tkhd.Length < offset + 8) continue;
                var height = (int)(BinaryPrimitives.ReadUInt32BigEndian(tkhd.Slice(offset + 4, 4)) >> 16);
                tallest = Math.Max(tallest, height);
            }
        }
        return tallest;
    }

    private static List<(string Type, byte[] Body)> Children(ReadOnlySpan<byte> data)
    {
        var list = new List<(string, byte[])>();
        var at = 0;
        while (at + 8 <= data.Length)
        {
            var size = (long)BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
            if (size < 8 || at + size > data.Length) break;
            list.Add((System.Text.Encoding.ASCII.GetString(data.Slice(at + 4, 4)), data.Slice(at + 8, (int)size - 8).ToArray()));
            at += (int)size;
        }
        return list;
    }
}

namespace Pellam.Media.Audio.Decoding;

/// <summary>Finds where the last complete Ogg page of a (possibly cut) buffer ends.</summary>
internal static class OggPages
{
    private const int HeaderLength = 27;

    /// <summary>Bytes up to the end of the last whole page, or 0 when there is none.</summary>
    public static int CompleteLength(ReadOnlySpan<byte> data)
    {
        int pos = 0;
        while (pos + HeaderLength <= data.Length && data.Slice(pos, 4).SequenceEqual("OggS"u8))
        {
            int segments = data[pos + 26];
            if (pos + HeaderLength + segments > data.Length)
            {
                break;
            }

            int body = 0;
            for (int i = 0; i < segments; i++)
            {
                body += data[pos + HeaderLength + i];
            }

            int end = pos + HeaderLength + segments + body;
            if (end > data.Length)
            {
                break;
            }

            pos = end;
        }

        return pos;
    }
}

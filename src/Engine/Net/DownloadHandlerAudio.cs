namespace Pellam.Engine;

/// <summary>
/// Downloads an audio file and keeps its encoded bytes. With <see cref="Streaming"/> set, the
/// media layer builds a clip from <see cref="DownloadHandler.CopyDataSoFar"/> while the
/// download still runs; otherwise it waits for <see cref="DownloadHandler.Data"/>.
/// </summary>
public sealed partial class DownloadHandlerAudio : DownloadHandler
{
    public DownloadHandlerAudio(AudioFormat expectedFormat = AudioFormat.Unknown, bool streaming = false)
    {
        ExpectedFormat = expectedFormat;
        Streaming = streaming;
    }

    /// <summary>The format the caller asked for (from the address, for instance).</summary>
    public AudioFormat ExpectedFormat { get; }

    /// <summary>True when the consumer plays from the partial bytes.</summary>
    public bool Streaming { get; }

    /// <summary>
    /// The format found from the first bytes (magic numbers), else from Content-Type, else the
    /// expected format. Available as soon as a few bytes arrived.
    /// </summary>
    public AudioFormat DetectedFormat
    {
        get
        {
            Span<byte> head = stackalloc byte[12];
            int n = CopyDataSoFar(0, head);
            return Sniff(head[..n]) ?? FromContentType(ContentType) ?? ExpectedFormat;
        }
    }

    internal static AudioFormat? Sniff(ReadOnlySpan<byte> head)
    {
        if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8))
        {
            return AudioFormat.Wav;
        }

        if (head.Length >= 4 && head[..4].SequenceEqual("OggS"u8))
        {
            return AudioFormat.Ogg;
        }

        // An ID3 tag, or an MPEG audio frame sync (11 set bits) with layer III.
        if ((head.Length >= 3 && head[..3].SequenceEqual("ID3"u8))
            || (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0 && (head[1] & 0x06) == 0x02))
        {
            return AudioFormat.Mp3;
        }

        return null;
    }

    private static AudioFormat? FromContentType(string? contentType)
    {
        string? type = contentType?.Split(';')[0].Trim().ToLowerInvariant();
        return type switch
        {
            "audio/wav" or "audio/x-wav" or "audio/wave" or "audio/vnd.wave" => AudioFormat.Wav,
            "audio/mpeg" or "audio/mp3" or "audio/mpeg3" => AudioFormat.Mp3,
            "audio/ogg" or "audio/vorbis" or "application/ogg" => AudioFormat.Ogg,
            _ => null,
        };
    }
}

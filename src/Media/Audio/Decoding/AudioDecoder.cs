namespace Pellam.Media.Audio.Decoding;

/// <summary>
/// Turns encoded audio into an <see cref="AudioClip"/>. The container is told by the first bytes
/// (the name only breaks ties), so a URL without an extension still decodes. Incomplete input is
/// normal here: the result holds the audio up to the last whole frame.
/// </summary>
public static class AudioDecoder
{
    public static AudioDecodeResult Decode(ReadOnlyMemory<byte> data, string name = "clip")
    {
        var container = Detect(data.Span, name);
        try
        {
            return container switch
            {
                AudioContainer.Wav => WavDecoder.Decode(data.Span, name),
                AudioContainer.Mp3 => Mp3Decoder.Decode(data, name),
                AudioContainer.OggVorbis => DecodeOgg(data, name),
                AudioContainer.Unknown when data.Length == 0 => AudioDecodeResult.Fail(AudioContainer.Unknown, "no bytes yet"),
                _ => FfmpegAudioDecoder.Decode(data, name, container),
            };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoders catch what they expect; this is the last line that keeps callers safe.
            return AudioDecodeResult.Fail(container, $"decoder failed: {e.GetType().Name}: {e.Message}");
        }
    }

    public static AudioDecodeResult DecodeFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return AudioDecodeResult.Fail(AudioContainer.Unknown, $"cannot read {path}: {e.Message}");
        }

        return Decode(bytes, Path.GetFileName(path));
    }

    /// <summary>Tells the container from the leading bytes, falling back to the name's extension.</summary>
    public static AudioContainer Detect(ReadOnlySpan<byte> data, string? name = null)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return AudioContainer.Wav;
        }

        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
        {
            return AudioContainer.OggVorbis;
        }

        if (data.Length >= 8 && data.Slice(4, 4).SequenceEqual("ftyp"u8))
        {
            return AudioContainer.Mp4;
        }

        int start = 0;
        if (data.Length >= 10 && data[..3].SequenceEqual("ID3"u8))
        {
            // ID3v2 size is four 7-bit bytes; a footer adds ten more.
            int size = (data[6] & 0x7F) << 21 | (data[7] & 0x7F) << 14 | (data[8] & 0x7F) << 7 | (data[9] & 0x7F);
            start = 10 + size + ((data[5] & 0x10) != 0 ? 10 : 0);
            if (start + 2 > data.Length)
            {
                return AudioContainer.Mp3;
            }
        }

        if (start + 2 <= data.Length && data[start] == 0xFF && (data[start + 1] & 0xE0) == 0xE0)
        {
            // The layer bits are 00 for ADTS (AAC) and non-zero for MPEG audio layers I-III.
            return (data[start + 1] & 0x06) == 0 ? AudioContainer.Aac : AudioContainer.Mp3;
        }

        if (start > 0)
        {
            return AudioContainer.Mp3;
        }

        return Path.GetExtension(name ?? string.Empty).ToLowerInvariant() switch
        {
            ".wav" => AudioContainer.Wav,
            ".mp3" => AudioContainer.Mp3,
            ".ogg" or ".oga" => AudioContainer.OggVorbis,
            ".aac" => AudioContainer.Aac,
            ".m4a" or ".mp4" => AudioContainer.Mp4,
            _ => AudioContainer.Unknown,
        };
    }

    private static AudioDecodeResult DecodeOgg(ReadOnlyMemory<byte> data, string name)
    {
        // Ogg also carries Opus and FLAC; ffmpeg reads those. The first packet of a Vorbis stream
        // starts with 0x01 "vorbis" right after the first page header and its one-byte lacing.
        var head = data.Span;
        bool vorbis = head.Length >= 35 && head[28] == 1 && head.Slice(29, 6).SequenceEqual("vorbis"u8);
        return vorbis || head.Length < 64 ? VorbisDecoder.Decode(data, name) : FfmpegAudioDecoder.Decode(data, name, AudioContainer.OggVorbis);
    }
}

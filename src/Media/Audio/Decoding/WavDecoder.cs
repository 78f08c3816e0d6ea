/*
 * Walks the chunks of an in-memory WAVE file and turns its sound into interleaved floats. Decode
 * checks the header, remembers the fields of the fmt chunk and, at the first data chunk after it,
 * hands the body to DecodeSamples, whose result it returns, so later chunks are not read.
 * DecodeSamples checks the layout before converting whole frames. Unsupported or incomplete input
 * comes back as a failed result with a reason.
 */
using System.Buffers.Binary;

namespace Pellam.Media.Audio.Decoding;

/// <summary>
/// RIFF/WAVE: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits, plain or
/// extensible. A data chunk that is shorter than it claims (a download still in progress) is read
/// up to its last whole frame.
/// </summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioDecodeResult Decode(ReadOnlySpan<byte> data, string name)
    {
        // The length test comes first because the slices after it would throw on fewer than 12
        // bytes.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return AudioDecodeResult.Fail(AudioContainer.Wav, "not a RIFF/WAVE file");
        }

        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int sampleRate = 0;
        bool haveFormat = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // A fmt chunk cut off by the end of the bytes ends the walk with haveFormat still
                // unset, so the result reads "no fmt chunk".
                if (body + 16 > data.Length)
                {
                    break;
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // If the sub-format is out of reach, the tag stays 0xFFFE and DecodeSamples
                // rejects it.
                if (format == FormatExtensible && size >= 40 && body + 26 <= data.Length)
                {
                    // The sub-format GUID starts with the plain format tag.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    return AudioDecodeResult.Fail(AudioContainer.Wav, "data chunk before the fmt chunk");
                }

                long available = data.Length - body;
                // Streaming writers put 0 or 0xFFFFFFFF here when they do not know the length yet.
                bool unknownSize = size == 0 || size == uint.MaxValue;
                // With 1000 bytes available, a declared 4000 yields 1000 and sets truncated; a
                // declared 0 also yields 1000 but leaves it unset.
                long declared = unknownSize ? available : size;
                bool truncated = !unknownSize && declared > available;
                return DecodeSamples(data.Slice(body, (int)Math.Min(declared, available)), name, format, channels, sampleRate, bits, truncated);
            }

            // Chunk bodies are padded to an even length: a size of 5 moves on 6 bytes.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }

        return AudioDecodeResult.Fail(AudioContainer.Wav, haveFormat ? "no data chunk yet" : "no fmt chunk");
    }

    private static AudioDecodeResult DecodeSamples(ReadOnlySpan<byte> pcm, string name, ushort format, ushort channels, int sampleRate, ushort bits, bool truncated)
    {
        if (channels < 1 || channels > 8 || sampleRate < 1000 || sampleRate > 384000)
        {
            return AudioDecodeResult.Fail(AudioContainer.Wav, $"unsupported layout: {channels} channels at {sampleRate} Hz");
        }

        bool isFloat = format == FormatFloat;
        // Passing this check means bits is at least 8, which with at least one channel keeps
        // frameBytes above zero for the divisions below.
        if (!(format == FormatPcm && bits is 8 or 16 or 24 or 32) && !(isFloat && bits is 32 or 64))
        {
            return AudioDecodeResult.Fail(AudioContainer.Wav, $"unsupported sample format {format} with {bits} bits");
        }

        int bytesPerSample = bits / 8;
        int frameBytes = bytesPerSample * channels;
        // Integer division drops a partial frame: 10 bytes of 16-bit stereo (4 per frame) give 2
        // frames, and the 2 left over set truncated.
        int frames = pcm.Length / frameBytes;
        truncated |= pcm.Length % frameBytes != 0;
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = pcm.Slice(i * bytesPerSample, bytesPerSample);
            // Integers scale to -1 up to just below 1. 8-bit samples are unsigned around 128, so 0
            // gives -1. 24-bit samples are built in the top three bytes so that the shift back
            // extends the sign: FF FF FF becomes -1, not 16777215. Float samples are not clamped.
            samples[i] = (bits, isFloat) switch
            {
                (8, false) => (s[0] - 128) / 128f,
                (16, false) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (24, false) => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                (32, false) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (32, true) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }

        if (frames == 0)
        {
            return AudioDecodeResult.Fail(AudioContainer.Wav, "no whole sample frame yet");
        }

        return AudioDecodeResult.Ok(AudioContainer.Wav, new AudioClip(name, samples, frames, channels, sampleRate), truncated);
    }
}

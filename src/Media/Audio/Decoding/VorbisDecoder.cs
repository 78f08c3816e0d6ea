using NVorbis;

namespace Pellam.Media.Audio.Decoding;

/// <summary>Ogg Vorbis through NVorbis; a cut or damaged tail keeps the packets before it.</summary>
internal static class VorbisDecoder
{
    public static AudioDecodeResult Decode(ReadOnlyMemory<byte> data, string name)
    {
        // NVorbis gives up on a stream whose last page is cut, so it only sees whole pages; a
        // damaged page in the middle ends the walk there too.
        int whole = OggPages.CompleteLength(data.Span);
        bool cut = whole < data.Length;
        if (whole == 0)
        {
            return AudioDecodeResult.Fail(AudioContainer.OggVorbis, $"no whole Ogg page in {data.Length} bytes");
        }

        data = data[..whole];
        using var stream = new ReadOnlyMemoryStream(data);
        VorbisReader reader;
        try
        {
            reader = new VorbisReader(stream, closeOnDispose: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return AudioDecodeResult.Fail(AudioContainer.OggVorbis, $"no Vorbis headers ({e.Message})");
        }

        using (reader)
        {
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            if (channels < 1 || channels > 8 || rate < 1000)
            {
                return AudioDecodeResult.Fail(AudioContainer.OggVorbis, "incomplete Vorbis headers");
            }

            var collector = new SampleCollector((int)Math.Min(data.Length * 12L, 64L << 20));
            bool truncated = cut;
            while (true)
            {
                int read;
                // Whole frames only: NVorbis wants a multiple of the channel count.
                var span = collector.Reserve(4096 * channels);
                try
                {
                    read = reader.ReadSamples(span);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Diagnostics.MediaLog.Info($"{name}: Vorbis stream ends in a damaged packet, keeping what came before ({e.Message})");
                    truncated = true;
                    break;
                }

                if (read <= 0)
                {
                    break;
                }

                collector.Commit(read - (read % channels));
            }

            if (collector.Count < channels)
            {
                return AudioDecodeResult.Fail(AudioContainer.OggVorbis, $"no whole Vorbis packet in {data.Length} bytes");
            }

            return AudioDecodeResult.Ok(AudioContainer.OggVorbis, collector.ToClip(name, channels, rate), truncated);
        }
    }
}

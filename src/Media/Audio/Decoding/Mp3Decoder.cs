/*
 * Pulls samples from NLayer in blocks into a SampleCollector until the input ends or a read
 * throws, then builds the clip. Failures before any sample is collected become failed results,
 * while one in the middle only sets the truncated flag. The layout is read once, before the loop,
 * and applies to the whole clip.
 */
using NLayer;

namespace Pellam.Media.Audio.Decoding;

/// <summary>
/// MPEG audio through NLayer. A cut or damaged tail ends decoding at the last frame NLayer could
/// read; whatever came before it is kept.
/// </summary>
internal static class Mp3Decoder
{
    public static AudioDecodeResult Decode(ReadOnlyMemory<byte> data, string name)
    {
        // Declared before the MpegFile, so it outlives the reader that draws on it.
        using var stream = new ReadOnlyMemoryStream(data);
        MpegFile file;
        try
        {
            file = new MpegFile(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return AudioDecodeResult.Fail(AudioContainer.Mp3, $"no MPEG audio frame found ({e.Message})");
        }

        using (file)
        {
            // Reading these properties is guarded as well, so an exception here ends in a failed
            // result.
            int channels, rate;
            try
            {
                channels = file.Channels;
                rate = file.SampleRate;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return AudioDecodeResult.Fail(AudioContainer.Mp3, $"no whole MPEG audio frame in {data.Length} bytes ({e.Message})");
            }

            if (channels < 1 || rate < 1000)
            {
                return AudioDecodeResult.Fail(AudioContainer.Mp3, $"no whole MPEG audio frame in {data.Length} bytes");
            }

            // About 11 samples per byte at 128 kb/s stereo; a first guess that avoids most regrowth.
            var collector = new SampleCollector((int)Math.Min(data.Length * 12L, 64L << 20));
            bool truncated = false;
            while (true)
            {
                int read;
                // Ask again on each turn: Reserve may replace the array as it grows, and its span
                // starts just after the committed samples.
                var span = collector.Reserve(8192);
                try
                {
                    read = file.ReadSamples(span);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    MediaLogTail(name, e);
                    // Samples from the throwing call are never committed, so only earlier blocks
                    // reach the clip.
                    truncated = true;
                    break;
                }

                if (read <= 0)
                {
                    // A plain end of data leaves truncated false.
                    break;
                }

                // Moves the end by what was actually read, so the unused rest of the span is
                // overwritten next time.
                collector.Commit(read);
            }

            // Fewer samples than channels is less than one frame, which would give an empty clip.
            if (collector.Count < channels)
            {
                return AudioDecodeResult.Fail(AudioContainer.Mp3, $"no whole MPEG audio frame in {data.Length} bytes");
            }

            return AudioDecodeResult.Ok(AudioContainer.Mp3, collector.ToClip(name, channels, rate), truncated);
        }
    }

    private static void MediaLogTail(string name, Exception e) =>
        Diagnostics.MediaLog.Info($"{name}: MPEG audio ends in a damaged frame, keeping what came before ({e.Message})");
}

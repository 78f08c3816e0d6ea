/*
 * Checks audio decoding for whole, cut, damaged and growing files, with short tones from the
 * shared fixture and small WAV files built here. Decoding reports failure through its result, so
 * tests look at Succeeded, Error and Clip instead of catching exceptions. DominantHz confirms that
 * the decoded samples really hold the tone and not just the right amount of data. The streaming
 * tests feed a growing prefix of one file and rebuild the clip after each part, then carry on
 * playback from where it stopped.
 */
using System.Buffers.Binary;
using Pellam.Media.Audio;
using Pellam.Media.Audio.Decoding;
using Pellam.Media.Tests.Support;

namespace Pellam.Media.Tests;

/// <summary>
/// xUnit creates the fixture for the collection and passes it in, so tests read the tone files but
/// must not change them.
/// </summary>
[Collection(MediaCollection.Name)]
public sealed class AudioDecoderTests(MediaFixture media)
{
    [Theory]
    [InlineData(".wav", AudioContainer.Wav)]
    [InlineData(".mp3", AudioContainer.Mp3)]
    [InlineData(".ogg", AudioContainer.OggVorbis)]
    [InlineData(".m4a", AudioContainer.Mp4)]
    public void DecodesWholeFiles(string extension, AudioContainer container)
    {
        var result = AudioDecoder.DecodeFile(media.TonePath(extension));
        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(container, result.Container);
        var clip = result.Clip!;
        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, MediaFixture.ToneSeconds - 0.02, MediaFixture.ToneSeconds + 0.08); // encoders pad a frame or so
        // Length and sample rate could be right while the samples are wrong, so the pitch is
        // measured too, with 10 Hz allowed either way.
        Assert.InRange(DominantHz(clip), 430, 450);
    }

    // How much audio a cut may lose: a frame for MP3 and AAC, a sample for WAV, and a whole page
    // for Ogg (libvorbis packs about a second of a plain tone into one page).
    [Theory]
    [InlineData(".mp3", 0.12)]
    [InlineData(".ogg", 1.1)]
    [InlineData(".wav", 0.01)]
    [InlineData(".m4a", 0.12)]
    public void PartialDownloadDecodesToTheBytesItHas(string extension, double granularity)
    {
        byte[] whole = File.ReadAllBytes(media.TonePath(extension));
        double full = AudioDecoder.Decode(whole, "whole" + extension).Clip!.Length;

        // The name passed in carries the extension but no such file exists: the decoder works on
        // the bytes in memory.
        var half = AudioDecoder.Decode(whole.AsMemory(0, whole.Length / 2), "half" + extension);
        Assert.True(half.Succeeded, half.Error);
        // The lower bound allows for the last incomplete unit being dropped. The upper bound is
        // tight, so a decoder that fills the missing half with silence fails.
        Assert.InRange(half.Clip!.Length, (full * 0.5) - granularity, (full * 0.5) + 0.05);
        Assert.InRange(DominantHz(half.Clip), 430, 450);

        // A damaged tail (garbage after a cut) still yields the audio before it.
        var damaged = whole.AsSpan(0, (int)(whole.Length * 0.75)).ToArray().Concat(Noise(5000)).ToArray();
        var tail = AudioDecoder.Decode(damaged, "damaged" + extension);
        Assert.True(tail.Succeeded, tail.Error);
        // The upper bound is the full length because a decoder may make some sound out of the
        // garbage. What counts is that the good part before it is kept.
        Assert.InRange(tail.Clip!.Length, (full * 0.75) - granularity - 0.05, full + 0.05);
    }

    [Fact]
    public void StreamedClipGrowsWithTheDownload()
    {
        byte[] whole = File.ReadAllBytes(media.TonePath(".mp3"));
        var streamed = new StreamingAudioClip("voice.mp3");
        Assert.Null(streamed.Rebuild());

        // Too few bytes gives no clip but does leave a reason in LastError. It is not final, since
        // more data may follow.
        streamed.Append(whole.AsSpan(0, 300)); // not even a whole frame
        Assert.Null(streamed.Rebuild());
        Assert.NotNull(streamed.LastError);

        var lengths = new List<double>();
        for (int at = 300; at < whole.Length; at += whole.Length / 5)
        {
            // UpdateFrom is given the whole download so far, not just the new part. For 10000
            // bytes the prefixes are 2300, 4300, 6300, 8300 and 10000, so the last round always
            // has the complete file.
            streamed.UpdateFrom(whole.AsSpan(0, Math.Min(whole.Length, at + (whole.Length / 5))));
            lengths.Add(streamed.Rebuild()!.Length);
        }

        streamed.MarkComplete();
        // The list equals its sorted self, so the clip never got shorter as data arrived.
        Assert.Equal(lengths.OrderBy(l => l), lengths);
        Assert.True(lengths[0] > 0.1);
        // Decoding in stages must end with exactly as many frames as decoding the file in one go.
        Assert.Equal(AudioDecoder.Decode(whole).Clip!.Frames, streamed.Clip!.Frames);
        Assert.Same(streamed.Clip, streamed.Rebuild()); // nothing new, nothing decoded
        Assert.Throws<InvalidOperationException>(() => streamed.Append([1, 2, 3]));
    }

    [Fact]
    public void StreamedClipResumesWherePlaybackRanDry()
    {
        byte[] whole = File.ReadAllBytes(media.TonePath(".mp3"));
        using var mixer = new AudioMixer(new NullAudioSink());
        var output = mixer.CreateOutput();
        var streamed = new StreamingAudioClip("track.mp3");
        streamed.Append(whole.AsSpan(0, whole.Length / 3));
        output.Clip = streamed.Rebuild();
        output.Play();
        double remembered = 0;
        // The loop ends when the first third of the file has been played. Time is read before each
        // update, so the value kept is the last one seen while sound was still playing, at most
        // one 1/30 second step before the end.
        while (output.IsPlaying)
        {
            remembered = output.Time;
            mixer.Update(1.0 / 30);
        }

        Assert.True(remembered > 0.2);
        streamed.UpdateFrom(whole);
        output.Clip = streamed.Rebuild();
        // The position is set after the new clip is assigned and before Play, so that playback
        // carries on instead of starting over.
        output.Time = remembered;
        output.Play();
        mixer.Update(0.1);
        Assert.True(output.IsPlaying);
        Assert.Equal(remembered + 0.1, output.Time, 2);
    }

    /// <summary>
    /// Rows are format tag (1 for PCM, 3 for float), bits, raw little-endian data and expected
    /// samples. Integers are divided by half their range, so the lowest value is exactly -1 and the
    /// highest falls just short of 1. 8-bit data is unsigned around 128: 255 gives (255 - 128) /
    /// 128 = 127 / 128. In 24 bits, 0x400000 / 0x800000 = 0.5.
    /// </summary>
    public static TheoryData<short, short, byte[], float[]> WavSamples() => new()
    {
        { 1, 8, [0, 128, 255], [-1f, 0f, 127 / 128f] },
        { 1, 16, [0x00, 0x80, 0xFF, 0x7F], [-1f, 32767 / 32768f] },
        { 1, 24, [0x00, 0x00, 0x80, 0x00, 0x00, 0x40], [-1f, 0.5f] },
        { 3, 32, [.. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(-0.75f)], [0.25f, -0.75f] },
    };

    [Theory]
    [MemberData(nameof(WavSamples))]
    public void ReadsWavSampleFormats(short format, short bits, byte[] data, float[] expected)
    {
        var wav = Wav(format, bits, channels: 1, 8000, data);
        var clip = AudioDecoder.Decode(wav).Clip!;
        // The file is mono, so frames and samples are the same count and can share an index.
        Assert.Equal(expected.Length, clip.Frames);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], clip.Samples[i], 5);
        }
    }

    [Fact]
    public void WavWithAnOpenEndedOrCutDataChunkKeepsWholeFrames()
    {
        // 16-bit stereo: 4 bytes a frame; 10 bytes are 2 whole frames and a half.
        var cut = Wav(1, 16, channels: 2, 8000, new byte[10], declaredSize: 400);
        var r = AudioDecoder.Decode(cut);
        Assert.True(r.Truncated);
        Assert.Equal(2, r.Clip!.Frames);

        // This declared size reaches far past the buffer, so the reader has to go by the 16 bytes
        // that are there: 16 / 4 = 4 frames.
        var open = Wav(1, 16, channels: 2, 8000, new byte[16], declaredSize: uint.MaxValue);
        Assert.Equal(4, AudioDecoder.Decode(open).Clip!.Frames);
    }

    /// <summary>
    /// The name "x" has no extension, so those rows must be settled by the bytes alone. The last
    /// two rows have bytes that match nothing: there the extension decides, and without one the
    /// result is Unknown.
    /// </summary>
    public static TheoryData<byte[], string, AudioContainer> Sniffs() => new()
    {
        { "RIFF\0\0\0\0WAVEfmt "u8.ToArray(), "x", AudioContainer.Wav },
        { "OggS\0\0\0\0"u8.ToArray(), "x", AudioContainer.OggVorbis },
        { "\0\0\0 ftypM4A "u8.ToArray(), "x", AudioContainer.Mp4 },
        { [0xFF, 0xFB, 0x90, 0x00], "x", AudioContainer.Mp3 },
        { [0xFF, 0xF1, 0x50, 0x80], "x", AudioContainer.Aac },
        { [(byte)'I', (byte)'D', (byte)'3', 4, 0, 0, 0, 0, 0, 2, 0, 0, 0xFF, 0xFB], "x", AudioContainer.Mp3 },
        { [1, 2, 3, 4], "voice.ogg", AudioContainer.OggVorbis },
        { [1, 2, 3, 4], "voice", AudioContainer.Unknown },
    };

    [Theory]
    [MemberData(nameof(Sniffs))]
    public void TellsTheContainerByItsFirstBytes(byte[] head, string name, AudioContainer expected) =>
        Assert.Equal(expected, AudioDecoder.Detect(head, name));

    /// <summary>
    /// Covers empty input, input too short for any header, and input that starts like MP3 or Ogg
    /// but holds nothing to decode. The last two get past detection and must fail cleanly later on.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0xFF, 0xFB, 0x90, 0x00, 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2 })]
    public void UndecodableBytesReportAReasonInsteadOfThrowing(byte[] data)
    {
        var r = AudioDecoder.Decode(data, "bad");
        Assert.False(r.Succeeded);
        Assert.False(string.IsNullOrWhiteSpace(r.Error));
    }

    private static byte[] Noise(int n)
    {
        // The fixed seed gives the same garbage on every run, so a failure can be repeated.
        var rng = new Random(7);
        var b = new byte[n];
        rng.NextBytes(b);
        return b;
    }

    /// <summary>
    /// Builds a WAV file with the plain 44-byte header. The declared size goes into the data chunk
    /// alone, so a test can make it disagree with the bytes that follow; left out, it is the true
    /// length.
    /// </summary>
    private static byte[] Wav(short format, short bits, short channels, int rate, byte[] data, uint? declaredSize = null)
    {
        var b = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), format);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second, then bytes per frame: 16-bit stereo at 8000 Hz gives 32000 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), declaredSize ?? (uint)data.Length);
        data.CopyTo(b, 44);
        return b;
    }

    /// <summary>Frequency from upward crossings of channel 0 (with hysteresis against the noise), skipping encoder ramp-up.</summary>
    private static double DominantHz(AudioClip clip)
    {
        var s = clip.Samples;
        int ch = clip.Channels;
        // Skips a tenth of the clip at each end, but at most 4000 frames, so that padding and
        // fade-in do not disturb the count.
        int start = Math.Min(clip.Frames / 10, 4000), end = clip.Frames - start, crossings = 0, first = -1, last = -1;
        bool low = false;
        for (int i = start; i < end; i++)
        {
            float v = s[i * ch];
            // A crossing counts only after the signal has been below -0.2 and then rises above
            // 0.2. Small noise around zero cannot add false crossings, but a tone quieter than 0.2
            // would count none.
            if (v < -0.2f)
            {
                low = true;
            }
            else if (low && v > 0.2f)
            {
                low = false;
                crossings++;
                first = first < 0 ? i : first;
                last = i;
            }
        }

        // n crossings enclose n - 1 periods: 11 crossings over 1002 frames at 44100 Hz give 10 /
        // (1002 / 44100), about 440 Hz. With fewer than two there is no period to measure, and 0
        // falls outside the range the tests accept.
        return crossings < 2 ? 0 : (crossings - 1) / ((last - first) / (double)clip.SampleRate);
    }
}

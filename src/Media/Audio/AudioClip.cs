namespace Pellam.Media.Audio;

/// <summary>
/// A decoded sound: interleaved float samples in [-1, 1], with its channel count and sample rate.
/// Immutable once built, so the mixer can read it without locking while the main thread swaps
/// clips on an output.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    public AudioClip(string name, float[] interleavedSamples, int channels, int sampleRate)
        : this(name, interleavedSamples, interleavedSamples.Length / Math.Max(channels, 1), channels, sampleRate)
    {
    }

    /// <summary>Wraps the first <paramref name="frames"/> frames of a (possibly longer) sample array.</summary>
    public AudioClip(string name, float[] interleavedSamples, int frames, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(interleavedSamples);
        if (channels < 1 || channels > 8)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "an audio clip has 1 to 8 channels");
        }

        if (sampleRate < 1000 || sampleRate > 384000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate out of range");
        }

        if (frames < 0 || (long)frames * channels > interleavedSamples.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(frames), frames, "more frames than samples");
        }

        Name = name;
        samples = interleavedSamples;
        Frames = frames;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => (double)Frames / SampleRate;

    /// <summary>The interleaved samples (Frames × Channels values).</summary>
    public ReadOnlySpan<float> Samples => samples.AsSpan(0, Frames * Channels);

    internal float[] RawSamples => samples;

    /// <summary>A clip of the given length filled with one sine tone; used for tones and checks.</summary>
    public static AudioClip Sine(string name, double frequency, double seconds, int sampleRate, int channels = 1, float amplitude = 0.5f)
    {
        int frames = (int)Math.Round(seconds * sampleRate);
        var data = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            float v = amplitude * (float)Math.Sin(2 * Math.PI * frequency * i / sampleRate);
            for (int c = 0; c < channels; c++)
            {
                data[(i * channels) + c] = v;
            }
        }

        return new AudioClip(name, data, channels, sampleRate);
    }

    public override string ToString() => $"{Name} ({Frames} frames, {Channels} ch, {SampleRate} Hz, {Length:0.###} s)";
}

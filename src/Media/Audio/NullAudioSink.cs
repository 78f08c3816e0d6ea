namespace Pellam.Media.Audio;

/// <summary>
/// A sink without a device: it renders and discards exactly as many frames as the elapsed time
/// holds, so clip positions, ends and read-outs behave as if the sound were heard. Driven by the
/// host's clock, it is exact under a manual clock.
/// </summary>
public sealed class NullAudioSink : IAudioSink
{
    // A long stall (debugger, suspended laptop) should not make the next frame mix minutes of sound.
    private const double MaxStepSeconds = 1.0;
    private readonly float[] scratch;
    private double carry;

    public NullAudioSink(int sampleRate = 48000, int channels = 2)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        SampleRate = sampleRate;
        Channels = channels;
        scratch = new float[1024 * channels];
    }

    public string Name => "null";

    public int SampleRate { get; }

    public int Channels { get; }

    public bool IsDevice => false;

    public long FramesConsumed { get; private set; }

    public void Service(IAudioRenderer renderer, double elapsedSeconds)
    {
        if (elapsedSeconds <= 0)
        {
            return;
        }

        carry += Math.Min(elapsedSeconds, MaxStepSeconds) * SampleRate;
        long frames = (long)carry;
        carry -= frames;
        while (frames > 0)
        {
            int n = (int)Math.Min(frames, scratch.Length / Channels);
            renderer.Render(scratch.AsSpan(0, n * Channels));
            frames -= n;
            FramesConsumed += n;
        }
    }

    public void Dispose()
    {
    }
}

/*
 * Asks the renderer for as many frames as the elapsed time needs and appends them to one growing
 * list, which tests read directly or through Rms.
 */
using Pellam.Media.Audio;

namespace Pellam.Media.Tests.Support;

/// <summary>A sink that keeps what it was given, to check the mix itself.</summary>
public sealed class CaptureSink(int sampleRate = 48000, int channels = 2) : IAudioSink
{
    private readonly List<float> captured = [];

    public string Name => "capture";

    public int SampleRate => sampleRate;

    public int Channels => channels;

    public bool IsDevice => false;

    public IReadOnlyList<float> Captured => captured;

    public void Service(IAudioRenderer renderer, double elapsedSeconds)
    {
        // Rounding comes before the channel count, keeping frames whole: 0.25 s at 48 kHz stereo
        // gives 12000 frames, 24000 samples.
        var buffer = new float[(int)Math.Round(elapsedSeconds * sampleRate) * channels];
        renderer.Render(buffer);
        captured.AddRange(buffer);
    }

    public double Rms(int lastFrames)
    {
        // Capped at what exists; with nothing captured the result is 0.
        int n = Math.Min(lastFrames * channels, captured.Count);
        double sum = 0;
        for (int i = captured.Count - n; i < captured.Count; i++)
        {
            sum += captured[i] * captured[i];
        }

        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }

    public void Dispose()
    {
    }
}

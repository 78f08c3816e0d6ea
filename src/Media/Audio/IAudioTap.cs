namespace Pellam.Media.Audio;

/// <summary>Receives the mixer's output, interleaved floats in -1..1, as it is rendered.</summary>
public interface IAudioTap
{
    void Write(ReadOnlySpan<float> interleaved, int channels, int sampleRate);
}

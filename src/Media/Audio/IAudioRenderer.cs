namespace Pellam.Media.Audio;

/// <summary>What a sink pulls sound from: the mixer, or a test double.</summary>
public interface IAudioRenderer
{
    /// <summary>Fills <paramref name="interleaved"/> (frames × the sink's channel count) with the next samples.</summary>
    void Render(Span<float> interleaved);
}

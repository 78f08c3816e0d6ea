namespace Pellam.Media.Audio;

/// <summary>
/// Where the mix goes: a sound device, or nothing at all. The mixer calls <see cref="Service"/>
/// once per frame on the main thread; the sink pulls as many frames as it needs from the renderer.
/// A device sink takes what its device has consumed; <see cref="NullAudioSink"/> takes exactly the
/// elapsed time, which keeps playback positions moving on machines without a sound card.
/// </summary>
public interface IAudioSink : IDisposable
{
    string Name { get; }

    int SampleRate { get; }

    int Channels { get; }

    /// <summary>True when the sound reaches a real device.</summary>
    bool IsDevice { get; }

    void Service(IAudioRenderer renderer, double elapsedSeconds);
}

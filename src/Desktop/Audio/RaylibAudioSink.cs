using Pellam.Media.Audio;
using Raylib_cs;

namespace Pellam.Desktop.Audio;

/// <summary>
/// Sends the mix to the sound device through a Raylib audio stream (32-bit float, double
/// buffered). Each frame it refills the halves the device has played, so the device's clock
/// paces the mixer. Machines without a sound device get a <see cref="NullAudioSink"/> instead;
/// see <see cref="Create"/>.
/// </summary>
public sealed unsafe class RaylibAudioSink : IAudioSink
{
    // 2048 frames at 48 kHz is about 43 ms a half: room for a slow frame without a gap.
    private const int BufferFrames = 2048;
    private readonly float[] buffer;
    private readonly bool ownsDevice;
    private AudioStream stream;
    private bool disposed;

    private RaylibAudioSink(int sampleRate, int channels, bool ownsDevice)
    {
        SampleRate = sampleRate;
        Channels = channels;
        this.ownsDevice = ownsDevice;
        buffer = new float[BufferFrames * channels];
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream((uint)sampleRate, 32, (uint)channels);
        Raylib.PlayAudioStream(stream);
    }

    public string Name => "raylib";

    public int SampleRate { get; }

    public int Channels { get; }

    public bool IsDevice => true;

    /// <summary>
    /// Opens the sound device and returns a sink on it, or a <see cref="NullAudioSink"/> that keeps
    /// time when there is no device (the usual case on CI and servers).
    /// </summary>
    public static IAudioSink Create(int sampleRate = 48000, int channels = 2, Action<string>? log = null)
    {
        log ??= Console.Error.WriteLine;
        AlsaMessages.Quieten();
        bool opened = false;
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.InitAudioDevice();
            opened = true;
        }

        if (!Raylib.IsAudioDeviceReady())
        {
            log("No sound device: audio is mixed to a silent output that keeps time");
            return new NullAudioSink(sampleRate, channels);
        }

        var sink = new RaylibAudioSink(sampleRate, channels, opened);
        if (!Raylib.IsAudioStreamValid(sink.stream))
        {
            sink.Dispose();
            log("The sound device refused an audio stream: audio is mixed to a silent output that keeps time");
            return new NullAudioSink(sampleRate, channels);
        }

        log($"Sound device ready ({sampleRate} Hz, {channels} channels)");
        return sink;
    }

    public void Service(IAudioRenderer renderer, double elapsedSeconds)
    {
        if (disposed)
        {
            return;
        }

        // At most the two halves of the double buffer are free at once.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            renderer.Render(buffer);
            fixed (float* p = buffer)
            {
                Raylib.UpdateAudioStream(stream, p, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        if (ownsDevice)
        {
            Raylib.CloseAudioDevice();
        }
    }
}

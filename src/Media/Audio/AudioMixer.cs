namespace Pellam.Media.Audio;

/// <summary>
/// Owns every <see cref="AudioOutput"/> and sends their sum to one <see cref="IAudioSink"/>.
/// The host calls <see cref="Update"/> once per frame with the frame's elapsed time; the sink pulls
/// the frames it needs through <see cref="Render"/>. Output controls may be used from the main
/// thread while a sink renders on another: both take <see cref="Sync"/>.
/// </summary>
public sealed class AudioMixer : IAudioRenderer, IDisposable
{
    private const int ChunkFrames = 1024;
    private readonly List<AudioOutput> outputs = [];
    private float masterVolume = 1f;

    public AudioMixer(IAudioSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        Sink = sink;
        SampleRate = sink.SampleRate;
        Channels = sink.Channels;
    }

    public IAudioSink Sink { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Frames rendered since creation.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Mixer time in seconds: how much sound has gone to the sink.</summary>
    public double Time => (double)FramesRendered / SampleRate;

    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public IReadOnlyList<AudioOutput> Outputs
    {
        get
        {
            lock (Sync)
            {
                return [.. outputs];
            }
        }
    }

    internal object Sync { get; } = new();

    /// <summary>
    /// Sees every mixed chunk as the sink gets it (a recorder's sound track). It is called on the
    /// rendering thread under the mixer's lock, so it must only copy and return.
    /// </summary>
    public IAudioTap? Tap
    {
        get
        {
            lock (Sync) return tap;
        }
        set
        {
            lock (Sync) tap = value;
        }
    }

    private IAudioTap? tap;

    public AudioOutput CreateOutput(string name = "output")
    {
        lock (Sync)
        {
            var output = new AudioOutput(this, name, ChunkFrames);
            outputs.Add(output);
            return output;
        }
    }

    public void RemoveOutput(AudioOutput output)
    {
        lock (Sync)
        {
            output.Stop();
            outputs.Remove(output);
        }
    }

    /// <summary>Once per frame on the main thread: lets the sink take the sound it is due.</summary>
    public void Update(double elapsedSeconds) => Sink.Service(this, elapsedSeconds);

    public void Render(Span<float> interleaved)
    {
        lock (Sync)
        {
            while (interleaved.Length >= Channels)
            {
                int frames = Math.Min(interleaved.Length / Channels, ChunkFrames);
                var chunk = interleaved[..(frames * Channels)];
                chunk.Clear();
                foreach (var o in outputs)
                {
                    o.MixInto(chunk, frames);
                }

                float m = masterVolume;
                for (int i = 0; i < chunk.Length; i++)
                {
                    chunk[i] = Math.Clamp(chunk[i] * m, -1f, 1f);
                }

                tap?.Write(chunk, Channels, SampleRate);
                FramesRendered += frames;
                interleaved = interleaved[chunk.Length..];
            }
        }
    }

    public void Dispose()
    {
        lock (Sync)
        {
            foreach (var o in outputs)
            {
                o.Stop();
            }

            outputs.Clear();
        }

        Sink.Dispose();
    }
}

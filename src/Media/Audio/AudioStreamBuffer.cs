namespace Pellam.Media.Audio;

/// <summary>
/// A ring of interleaved samples written by a decoder thread (LibVLC's audio callback) and read by
/// the mixer. When the writer runs ahead by more than the capacity, the oldest samples go: late
/// sound is worse than a skip.
/// </summary>
internal sealed class AudioStreamBuffer
{
    private readonly object gate = new();
    private readonly float[] ring;
    private readonly int channels;
    private long readFrame;
    private long writeFrame;

    public AudioStreamBuffer(int channels, int capacityFrames)
    {
        this.channels = channels;
        ring = new float[capacityFrames * channels];
        CapacityFrames = capacityFrames;
    }

    public int CapacityFrames { get; }

    public int Channels => channels;

    public long FramesWritten
    {
        get
        {
            lock (gate)
            {
                return writeFrame;
            }
        }
    }

    public long FramesRead
    {
        get
        {
            lock (gate)
            {
                return readFrame;
            }
        }
    }

    public int AvailableFrames
    {
        get
        {
            lock (gate)
            {
                return (int)(writeFrame - readFrame);
            }
        }
    }

    /// <summary>Appends 16-bit native-endian interleaved samples of this buffer's channel count.</summary>
    public void WriteS16(ReadOnlySpan<short> samples)
    {
        int frames = samples.Length / channels;
        lock (gate)
        {
            for (int f = 0; f < frames; f++)
            {
                int at = (int)((writeFrame + f) % CapacityFrames) * channels;
                for (int c = 0; c < channels; c++)
                {
                    ring[at + c] = samples[(f * channels) + c] * (1f / 32768f);
                }
            }

            writeFrame += frames;
            if (writeFrame - readFrame > CapacityFrames)
            {
                readFrame = writeFrame - CapacityFrames;
            }
        }
    }

    public void Write(ReadOnlySpan<float> samples)
    {
        int frames = samples.Length / channels;
        lock (gate)
        {
            for (int f = 0; f < frames; f++)
            {
                int at = (int)((writeFrame + f) % CapacityFrames) * channels;
                samples.Slice(f * channels, channels).CopyTo(ring.AsSpan(at, channels));
            }

            writeFrame += frames;
            if (writeFrame - readFrame > CapacityFrames)
            {
                readFrame = writeFrame - CapacityFrames;
            }
        }
    }

    /// <summary>Reads up to dest.Length / channels frames; the rest of dest is left as it was. Returns frames read.</summary>
    public int Read(Span<float> dest)
    {
        int want = dest.Length / channels;
        lock (gate)
        {
            int n = (int)Math.Min(want, writeFrame - readFrame);
            for (int f = 0; f < n; f++)
            {
                int at = (int)((readFrame + f) % CapacityFrames) * channels;
                ring.AsSpan(at, channels).CopyTo(dest.Slice(f * channels, channels));
            }

            readFrame += n;
            return n;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            readFrame = writeFrame;
        }
    }
}

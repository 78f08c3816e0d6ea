namespace Pellam.Media.Audio;

/// <summary>
/// One voice of the <see cref="AudioMixer"/>: plays a clip (or the sound of a video, pushed in by
/// its decoder) with its own volume, mute and enabled state, and keeps the latest samples it
/// produced for read-out and spectrum. Positions advance only as the mixer renders, so they follow
/// the sink's clock. Create outputs with <see cref="AudioMixer.CreateOutput"/>.
/// </summary>
/// <remarks>
/// The read-out samples are taken after the volume and before the mute, so a muted voice still
/// shows its level (a talking model keeps moving its mouth with the sound off).
/// </remarks>
public sealed class AudioOutput
{
    /// <summary>Frames of history kept for read-out: enough for the largest spectrum.</summary>
    public const int HistoryFrames = 8192;

    private readonly AudioMixer mixer;
    private readonly float[] history;
    private readonly float[] scratch;
    private readonly float[] channelScratch = new float[HistoryFrames];
    private int historyWrite;
    private AudioClip? clip;
    private AudioStreamBuffer? stream;
    private double position;
    private long delayFrames;
    private bool playing;
    private bool paused;
    private float volume = 1f;
    private bool enabled = true;
    private SpectrumAnalyzer? analyzer;

    internal AudioOutput(AudioMixer mixer, string name, int chunkFrames)
    {
        this.mixer = mixer;
        Name = name;
        history = new float[HistoryFrames * mixer.Channels];
        scratch = new float[chunkFrames * mixer.Channels];
    }

    public string Name { get; }

    public AudioMixer Mixer => mixer;

    /// <summary>The clip to play. Setting it stops playback and rewinds.</summary>
    public AudioClip? Clip
    {
        get
        {
            lock (mixer.Sync)
            {
                return clip;
            }
        }

        set
        {
            lock (mixer.Sync)
            {
                clip = value;
                stream = null;
                StopLocked();
            }
        }
    }

    public bool Loop { get; set; }

    /// <summary>Linear gain from 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Mute { get; set; }

    /// <summary>A disabled output is silent and stops; playing it again needs a new Play.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            lock (mixer.Sync)
            {
                if (enabled && !value)
                {
                    StopLocked();
                }

                enabled = value;
            }
        }
    }

    /// <summary>True from Play (including a pending delay) until stopped, paused or the clip ends.</summary>
    public bool IsPlaying
    {
        get
        {
            lock (mixer.Sync)
            {
                return playing && !paused && enabled;
            }
        }
    }

    public bool IsPaused
    {
        get
        {
            lock (mixer.Sync)
            {
                return playing && paused;
            }
        }
    }

    /// <summary>True while a video decoder feeds this output instead of a clip.</summary>
    public bool IsStreaming
    {
        get
        {
            lock (mixer.Sync)
            {
                return stream != null;
            }
        }
    }

    /// <summary>Playback position in seconds (of the clip, or of the fed stream).</summary>
    public double Time
    {
        get
        {
            lock (mixer.Sync)
            {
                if (stream != null)
                {
                    return (double)stream.FramesRead / mixer.SampleRate;
                }

                return clip == null ? 0 : position / clip.SampleRate;
            }
        }

        set
        {
            lock (mixer.Sync)
            {
                if (clip != null && stream == null)
                {
                    position = Math.Clamp(double.IsFinite(value) ? value : 0, 0, clip.Length) * clip.SampleRate;
                    if (position >= clip.Frames)
                    {
                        position = Math.Max(0, clip.Frames - 1);
                    }
                }
            }
        }
    }

    /// <summary>Position in frames of the clip.</summary>
    public int TimeSamples
    {
        get
        {
            lock (mixer.Sync)
            {
                return (int)position;
            }
        }

        set
        {
            lock (mixer.Sync)
            {
                if (clip != null)
                {
                    position = Math.Clamp(value, 0, Math.Max(0, clip.Frames - 1));
                }
            }
        }
    }

    /// <summary>
    /// Resumes after a pause; restarts from the top when already playing; otherwise starts from
    /// the current position (0 after a stop or an end, or wherever <see cref="Time"/> was set).
    /// </summary>
    public void Play() => PlayDelayed(0);

    /// <summary>Starts after <paramref name="seconds"/> of mixer time.</summary>
    public void PlayDelayed(double seconds)
    {
        lock (mixer.Sync)
        {
            if (!enabled || (clip == null && stream == null))
            {
                return;
            }

            if (paused && seconds <= 0)
            {
                paused = false;
                return;
            }

            if (playing && !paused && stream == null)
            {
                position = 0;
            }

            paused = false;
            playing = true;
            delayFrames = (long)Math.Round(Math.Max(0, double.IsFinite(seconds) ? seconds : 0) * mixer.SampleRate);
        }
    }

    public void Pause()
    {
        lock (mixer.Sync)
        {
            if (playing)
            {
                paused = true;
            }
        }
    }

    public void UnPause()
    {
        lock (mixer.Sync)
        {
            paused = false;
        }
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        lock (mixer.Sync)
        {
            StopLocked();
        }
    }

    /// <summary>Copies the latest samples.Length samples of one channel, oldest first.</summary>
    public void GetOutputData(Span<float> samples, int channel)
    {
        if (samples.Length > HistoryFrames)
        {
            throw new ArgumentOutOfRangeException(nameof(samples), samples.Length, $"at most {HistoryFrames} samples are kept");
        }

        lock (mixer.Sync)
        {
            CopyHistory(samples, ClampChannel(channel));
        }
    }

    /// <summary>
    /// Fills <paramref name="spectrum"/> (a power of two from 64 to 4096 bins) with the magnitude
    /// spectrum of the latest 2 × bins samples of one channel, Blackman-Harris windowed; bin i
    /// stands for i × (sample rate / 2) / bins.
    /// </summary>
    public void GetSpectrumData(Span<float> spectrum, int channel)
    {
        int bins = spectrum.Length;
        if (bins < 64 || bins > HistoryFrames / 2 || (bins & (bins - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(spectrum), bins, "the spectrum has a power-of-two length from 64 to 4096");
        }

        lock (mixer.Sync)
        {
            if (analyzer == null || analyzer.Bins != bins)
            {
                analyzer = new SpectrumAnalyzer(bins);
            }

            var samples = channelScratch.AsSpan(0, analyzer.WindowLength);
            CopyHistory(samples, ClampChannel(channel));
            analyzer.Compute(samples, spectrum);
        }
    }

    internal AudioStreamBuffer AttachStream(int capacityFrames)
    {
        lock (mixer.Sync)
        {
            clip = null;
            StopLocked();
            stream = new AudioStreamBuffer(mixer.Channels, capacityFrames);
            return stream;
        }
    }

    internal void DetachStream(AudioStreamBuffer buffer)
    {
        lock (mixer.Sync)
        {
            if (stream == buffer)
            {
                stream = null;
                StopLocked();
            }
        }
    }

    /// <summary>Adds this output's next frames into <paramref name="mix"/>. Called under the mixer lock.</summary>
    internal void MixInto(Span<float> mix, int frames)
    {
        int ch = mixer.Channels;
        var own = scratch.AsSpan(0, frames * ch);
        own.Clear();
        if (playing && !paused && enabled)
        {
            int offset = 0;
            if (delayFrames > 0)
            {
                offset = (int)Math.Min(delayFrames, frames);
                delayFrames -= offset;
            }

            if (offset < frames)
            {
                if (stream != null)
                {
                    stream.Read(own[(offset * ch)..]);
                }
                else if (clip != null)
                {
                    RenderClip(clip, own[(offset * ch)..], frames - offset);
                }
            }

            float v = volume;
            if (v != 1f)
            {
                for (int i = 0; i < own.Length; i++)
                {
                    own[i] *= v;
                }
            }
        }

        AppendHistory(own, frames);
        if (!Mute)
        {
            for (int i = 0; i < own.Length; i++)
            {
                mix[i] += own[i];
            }
        }
    }

    private void RenderClip(AudioClip c, Span<float> dest, int frames)
    {
        int outCh = mixer.Channels;
        int inCh = c.Channels;
        var src = c.RawSamples;
        int total = c.Frames;
        if (total == 0)
        {
            StopLocked();
            return;
        }

        double step = (double)c.SampleRate / mixer.SampleRate;
        for (int f = 0; f < frames; f++)
        {
            int i0 = (int)position;
            float frac = (float)(position - i0);
            int i1 = i0 + 1;
            if (i1 >= total)
            {
                i1 = Loop ? 0 : i0;
            }

            int d = f * outCh;
            for (int oc = 0; oc < outCh; oc++)
            {
                float a, b;
                if (outCh == 1 && inCh > 1)
                {
                    a = (src[i0 * inCh] + src[(i0 * inCh) + 1]) * 0.5f;
                    b = (src[i1 * inCh] + src[(i1 * inCh) + 1]) * 0.5f;
                }
                else
                {
                    int ic = oc < inCh ? oc : inCh - 1;
                    a = src[(i0 * inCh) + ic];
                    b = src[(i1 * inCh) + ic];
                }

                dest[d + oc] = a + ((b - a) * frac);
            }

            position += step;
            if (position >= total)
            {
                if (Loop)
                {
                    position -= total;
                }
                else
                {
                    StopLocked();
                    return;
                }
            }
        }
    }

    private void StopLocked()
    {
        playing = false;
        paused = false;
        delayFrames = 0;
        position = 0;
        stream?.Clear();
    }

    private void AppendHistory(ReadOnlySpan<float> samples, int frames)
    {
        int ch = mixer.Channels;
        if (frames >= HistoryFrames)
        {
            samples[((frames - HistoryFrames) * ch)..].CopyTo(history);
            historyWrite = 0;
            return;
        }

        int first = Math.Min(frames, HistoryFrames - historyWrite);
        samples[..(first * ch)].CopyTo(history.AsSpan(historyWrite * ch));
        if (first < frames)
        {
            samples[(first * ch)..(frames * ch)].CopyTo(history);
        }

        historyWrite = (historyWrite + frames) % HistoryFrames;
    }

    private void CopyHistory(Span<float> dest, int channel)
    {
        int ch = mixer.Channels;
        int start = historyWrite - dest.Length;
        if (start < 0)
        {
            start += HistoryFrames;
        }

        for (int i = 0; i < dest.Length; i++)
        {
            int at = start + i;
            if (at >= HistoryFrames)
            {
                at -= HistoryFrames;
            }

            dest[i] = history[(at * ch) + channel];
        }
    }

    private int ClampChannel(int channel) => Math.Clamp(channel, 0, mixer.Channels - 1);
}

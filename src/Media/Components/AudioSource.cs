using Pellam.Engine;
using Pellam.Media.Audio;

namespace Pellam.Media;

/// <summary>
/// An audio output component: plays an <see cref="AudioClip"/> (or the sound of a video routed to
/// it) through the world's mixer, with volume, mute, loop, delayed start, and the read-out of its
/// latest samples and their spectrum. Disabling it stops the sound; enabling it plays again when
/// <see cref="PlayOnAwake"/> is set.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [NonCloned]
    private AudioOutput? output;

    private AudioClip? clip;
    private float volume = 1f;
    private bool mute;
    private bool loop;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            if (output != null)
            {
                output.Clip = value;
            }
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (output != null)
            {
                output.Volume = volume;
            }
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            if (output != null)
            {
                output.Mute = value;
            }
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (output != null)
            {
                output.Loop = value;
            }
        }
    }

    /// <summary>Play the clip each time the component becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying => output?.IsPlaying ?? false;

    /// <summary>Playback position in seconds; setting it moves the position.</summary>
    public float Time
    {
        get => (float)(output?.Time ?? 0);
        set
        {
            if (output != null)
            {
                output.Time = value;
            }
        }
    }

    public int TimeSamples
    {
        get => output?.TimeSamples ?? 0;
        set
        {
            if (output != null)
            {
                output.TimeSamples = value;
            }
        }
    }

    /// <summary>The mixer's output rate in Hz, which the spectrum bins refer to.</summary>
    public int OutputSampleRate => output?.Mixer.SampleRate ?? MediaSystem.For(World).Mixer.SampleRate;

    /// <summary>The mixer voice behind this component (created when the component wakes).</summary>
    public AudioOutput Output => output ??= CreateOutput();

    public void Play() => PlayDelayed(0);

    public void PlayDelayed(float delaySeconds)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Can not play a disabled audio source ({Name})");
            return;
        }

        Output.PlayDelayed(delaySeconds);
    }

    public void Pause() => output?.Pause();

    public void UnPause() => output?.UnPause();

    public void Stop() => output?.Stop();

    /// <summary>Fills <paramref name="samples"/> with the latest output samples of one channel.</summary>
    public void GetOutputData(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (output == null)
        {
            Array.Clear(samples);
            return;
        }

        output.GetOutputData(samples, channel);
    }

    /// <summary>Fills <paramref name="spectrum"/> (64 to 4096 bins) with the Blackman-Harris windowed spectrum of one channel.</summary>
    public void GetSpectrumData(float[] spectrum, int channel)
    {
        ArgumentNullException.ThrowIfNull(spectrum);
        if (output == null)
        {
            Array.Clear(spectrum);
            return;
        }

        output.GetSpectrumData(spectrum, channel);
    }

    protected override void Awake() => output ??= CreateOutput();

    protected override void OnEnable()
    {
        Output.Enabled = true;
        if (PlayOnAwake && clip != null)
        {
            Output.Play();
        }
    }

    protected override void OnDisable()
    {
        if (output != null)
        {
            output.Enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        if (output != null)
        {
            output.Mixer.RemoveOutput(output);
            output = null;
        }
    }

    private AudioOutput CreateOutput()
    {
        var o = MediaSystem.For(World).Mixer.CreateOutput(GameObject.Name);
        o.Clip = clip;
        o.Volume = volume;
        o.Mute = mute;
        o.Loop = loop;
        return o;
    }
}

using Pellam.Engine;
using Pellam.Media;

namespace Pellam.App;

/// <summary>
/// Loudness and dominant pitch of one audio output, measured every frame from its latest
/// samples and spectrum. The talking models read the pitch as their voice detector: silence and
/// noise give 0.
/// </summary>
public class AudioMeasure : Behaviour
{
    public const int QSamples = 1024;
    public const float RefValue = 0.1f;
    public const float Threshold = 0.02f;

    /// <summary>The floor of <see cref="DbValue"/>: what silence reads.</summary>
    public const float MinDb = -160f;

    public float RmsValue;
    public float DbValue;
    public float PitchValue;

    public float[]? _samples;
    public float[]? _spectrum;
    public float _fSample;
    public AudioSource? source;

    protected override void Start()
    {
        _samples = new float[QSamples];
        _spectrum = new float[QSamples];
        source ??= GetComponent<AudioSource>();
        _fSample = source?.OutputSampleRate ?? 0;
    }

    protected override void Update() => AnalyzeSound();

    public void AnalyzeSound()
    {
        if (_samples is null || _spectrum is null) return;
        if (source is null || source.IsDestroyed)
        {
            Array.Clear(_samples);
            Array.Clear(_spectrum);
        }
        else
        {
            source.GetOutputData(_samples, 0);
            source.GetSpectrumData(_spectrum, 0);
        }
        RmsValue = Rms(_samples);
        DbValue = Decibels(RmsValue);
        PitchValue = Pitch(_spectrum, _fSample);
    }

    public static float Rms(ReadOnlySpan<float> samples)
    {
        var sum = 0f;
        foreach (var s in samples) sum += s * s;
        return MathF.Sqrt(sum * 0.0009765625f);
    }

    /// <summary>Level against <see cref="RefValue"/>, never below <see cref="MinDb"/> (so silence is −160, not −∞).</summary>
    public static float Decibels(float rms)
    {
        var db = 20f * MathF.Log10(rms / RefValue);
        return float.IsNaN(db) || db < MinDb ? MinDb : db;
    }

    /// <summary>
    /// Frequency of the strongest bin above <see cref="Threshold"/> (the lower bin on a tie),
    /// refined between its neighbours; 0 when no bin passes. Bin i stands for i × (rate / 2) / bins.
    /// </summary>
    public static float Pitch(ReadOnlySpan<float> spectrum, float sampleRate)
    {
        var best = 0f;
        var index = 0;
        for (var i = 0; i < spectrum.Length; i++)
        {
            if (spectrum[i] > Threshold && spectrum[i] > best)
            {
                best = spectrum[i];
                index = i;
            }
        }
        float n = index;
        if (index > 0 && index < spectrum.Length - 1)
        {
            var dL = spectrum[index - 1] / spectrum[index];
            var dR = spectrum[index + 1] / spectrum[index];
            n += 0.5f * (dR * dR - dL * dL);
        }
        return n * (sampleRate / 2f) / spectrum.Length;
    }
}

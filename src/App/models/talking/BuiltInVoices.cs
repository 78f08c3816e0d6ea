using Pellam.Media.Audio;

namespace Pellam.App;

/// <summary>
/// The talking models' own voices, for triggers that bring none: a few voiced syllables (a
/// fundamental with falling harmonics under a syllable envelope) with pauses between them, so
/// the mouth opens on each syllable and closes in the pauses. Made once, in code, so the app
/// needs no sound file of its own.
/// </summary>
public static class BuiltInVoices
{
    public const int SampleRate = 48000;

    private static readonly Lazy<AudioClip> lantern = new(() => Syllables("lantern-voice", 140f, [0.22f, 0.18f, 0.3f, 0.45f]));
    private static readonly Lazy<AudioClip> harvest = new(() => Syllables("harvest-voice", 260f, [0.12f, 0.12f, 0.12f, 0.12f, 0.35f]));

    public static AudioClip Lantern => lantern.Value;

    public static AudioClip Harvest => harvest.Value;

    /// <summary>Syllables of the given lengths, 0.12 s apart, the pitch gliding down a little in each.</summary>
    public static AudioClip Syllables(string name, float pitch, float[] lengths)
    {
        const float gap = 0.12f;
        var total = lengths.Sum() + gap * (lengths.Length + 1);
        var samples = new float[(int)(total * SampleRate)];
        var start = gap;
        foreach (var length in lengths)
        {
            var first = (int)(start * SampleRate);
            var count = (int)(length * SampleRate);
            double phase = 0;
            for (var i = 0; i < count && first + i < samples.Length; i++)
            {
                var t = (float)i / count;
                var f0 = pitch * (1.1f - 0.2f * t);
                phase += 2 * Math.PI * f0 / SampleRate;
                var envelope = MathF.Sin(MathF.PI * t);
                var v = 0.0;
                for (var h = 1; h <= 5; h++) v += Math.Sin(phase * h) / (h * h);
                samples[first + i] = (float)(0.35 * envelope * v);
            }
            start += length + gap;
        }
        return new AudioClip(name, samples, 1, SampleRate);
    }
}

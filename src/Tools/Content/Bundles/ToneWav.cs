namespace Pellam.Tools.Content;

/// <summary>
/// The bundle models' sounds: short loops of a few soft sine partials, written as 16-bit mono
/// WAVE files. Each loop holds whole periods of every partial, so it repeats without a click.
/// </summary>
public static class ToneWav
{
    public const int SampleRate = 22050;

    /// <param name="partials">Frequencies in whole hertz, so a one-second loop closes on itself.</param>
    /// <param name="beat">Hertz of a slow swell over the loop (a whole number; 0 for none).</param>
    public static byte[] Loop(int seconds, float volume, int beat, params int[] partials)
    {
        var frames = SampleRate * seconds;
        using var output = new MemoryStream();
        using var w = new BinaryWriter(output);
        w.Write("RIFF"u8);
        w.Write(36 + frames * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (var i = 0; i < frames; i++)
        {
            var t = (double)i / SampleRate;
            var sum = 0.0;
            for (var k = 0; k < partials.Length; k++) sum += Math.Sin(Math.Tau * partials[k] * t) / (k + 1);
            var swell = beat == 0 ? 1 : 0.65 + 0.35 * Math.Sin(Math.Tau * beat * t);
            w.Write((short)Math.Round(Math.Clamp(sum * swell * volume / partials.Length, -1, 1) * short.MaxValue));
        }
        w.Flush();
        return output.ToArray();
    }
}

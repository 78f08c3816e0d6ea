using System.Numerics;

namespace Pellam.Media.Audio;

/// <summary>
/// Magnitude spectrum of the latest 2 × bins samples under a 4-term Blackman-Harris window, so
/// bin i stands for i × (rate / 2) / bins. Magnitudes are scaled so that a sine of amplitude A
/// centred on a bin reads A there; silence reads exactly 0. Buffers are kept between calls.
/// </summary>
internal sealed class SpectrumAnalyzer
{
    private readonly double[] window;
    private readonly Complex[] buffer;
    private readonly double scale;

    public SpectrumAnalyzer(int bins)
    {
        Bins = bins;
        int n = bins * 2;
        window = new double[n];
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            double x = 2 * Math.PI * i / (n - 1);
            window[i] = 0.35875 - (0.48829 * Math.Cos(x)) + (0.14128 * Math.Cos(2 * x)) - (0.01168 * Math.Cos(3 * x));
            sum += window[i];
        }

        scale = 2.0 / sum;
        buffer = new Complex[n];
    }

    public int Bins { get; }

    public int WindowLength => window.Length;

    /// <summary>Samples: the latest WindowLength samples of one channel, oldest first.</summary>
    public void Compute(ReadOnlySpan<float> samples, Span<float> spectrum)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = new Complex(samples[i] * window[i], 0);
        }

        FftSharp.FFT.Forward(buffer.AsSpan());
        for (int i = 0; i < Bins; i++)
        {
            spectrum[i] = (float)(buffer[i].Magnitude * scale);
        }
    }
}

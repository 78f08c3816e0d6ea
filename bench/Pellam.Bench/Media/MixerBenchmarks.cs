using BenchmarkDotNet.Attributes;
using Pellam.Media.Audio;

namespace Pellam.Bench.Media;

/// <summary>
/// Mixing cost: one 1024-frame block (21.3 ms of 48 kHz stereo) with 8 playing outputs, half of
/// them resampled from 44.1 kHz, and one spectrum read as the talking models do every frame.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private readonly float[] block = new float[1024 * 2];
    private readonly float[] spectrum = new float[1024];
    private AudioMixer mixer = null!;
    private AudioOutput first = null!;

    [Params(8)]
    public int Outputs { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        mixer = new AudioMixer(new NullAudioSink(48000, 2));
        for (int i = 0; i < Outputs; i++)
        {
            var o = mixer.CreateOutput($"voice {i}");
            o.Clip = AudioClip.Sine($"tone {i}", 200 + (100 * i), 10, i % 2 == 0 ? 48000 : 44100, channels: 1 + (i % 2));
            o.Loop = true;
            o.Volume = 0.5f;
            o.Play();
            first ??= o;
        }
    }

    [Benchmark]
    public void MixOneBlock() => mixer.Render(block);

    [Benchmark]
    public void ReadSpectrum() => first.GetSpectrumData(spectrum, 0);

    [GlobalCleanup]
    public void Cleanup() => mixer.Dispose();
}

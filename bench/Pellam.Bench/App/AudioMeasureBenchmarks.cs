using BenchmarkDotNet.Attributes;
using Pellam.App;
using Pellam.Engine;
using Pellam.Media;
using Pellam.Media.Audio;

namespace Pellam.Bench.App;

/// <summary>
/// One frame of the talking models' voice measure: the latest 1,024 output samples and their
/// 1,024-bin spectrum read from the mixer, the level and the pitch peak, on a playing voice.
/// </summary>
[MemoryDiagnoser]
public class AudioMeasureBenchmarks
{
    private World world = null!;
    private AudioMeasure measure = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var voice = new GameObject("Voice");
        var source = voice.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = true;
        source.Clip = AudioClip.Sine("voice", 440, 5, MediaSystem.For(world).Mixer.SampleRate);
        measure = voice.AddComponent<AudioMeasure>();
        measure.source = source;
        source.Play();
        // The first frame allocates the buffers; the mixer fills its history.
        for (var i = 0; i < 5; i++) world.Step(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public float AnalyzeSound()
    {
        measure.AnalyzeSound();
        return measure.PitchValue;
    }
}

using BenchmarkDotNet.Attributes;
using Pellam.App;
using Pellam.Media.Tests.Support;
using Pellam.Engine;
using Pellam.Media;
using Pellam.Media.Audio;

namespace Pellam.Bench.App;

/// <summary>
/// The audio layer on the main thread. <see cref="RebuildWhenRunDry"/>: the pause a streamed
/// track costs when playback has run dry and the clip is rebuilt from everything received so far
/// (128 kbit/s MP3, the sample content's format), after 30 s, 90 s and 3 min of sound.
/// <see cref="OneFramePlaying"/>: one frame of a world whose audio layer plays a downloaded track
/// (its routine, its log line, the mixer into the silent sink).
/// </summary>
[MemoryDiagnoser]
public class AudioLayerBenchmarks
{
    private readonly string folder = Directory.CreateTempSubdirectory("pellam-audio-bench-").FullName;
    private byte[] mp3 = [];
    private byte[] prefix = [];
    private LoopbackMediaServer? server;
    private World? world;

    [Params(30, 90, 180)]
    public int SecondsReceived { get; set; }

    [GlobalSetup(Target = nameof(RebuildWhenRunDry))]
    public void SetupRebuild()
    {
        mp3 = File.ReadAllBytes(ClipMaker.Tone(folder, "track.mp3", 440, 180, 44100, 2));
        prefix = mp3.AsSpan(0, (int)((long)mp3.Length * SecondsReceived / 180)).ToArray();
    }

    [Benchmark]
    public double RebuildWhenRunDry()
    {
        var clip = new StreamingAudioClip("track.mp3");
        clip.Append(prefix);
        return clip.Rebuild()?.Length ?? 0;
    }

    [GlobalSetup(Target = nameof(OneFramePlaying))]
    public void SetupFrame()
    {
        ClipMaker.Tone(folder, "track.wav", 440, 120, 44100, 2);
        server = LoopbackMediaServer.StartAsync(folder).GetAwaiter().GetResult();
        world = new World();
        world.Logger.Capacity = 100;
        var layer = new GameObject("Audio");
        layer.SetActive(false);
        layer.AddComponent<MeshFilter>();
        layer.AddComponent<MeshRenderer>();
        var source = layer.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var audio = layer.AddComponent<AudioController>();
        audio.source = source;
        audio.Record = new JsonResponse { type = "audio" };
        audio.ClipURL = server.UrlOf("track.wav");
        layer.SetActive(true);
        if (!SpinWait.SpinUntil(() => audio.Download?.IsDone == true, TimeSpan.FromSeconds(30))) throw new TimeoutException("the track did not arrive");
        for (var i = 0; i < 120 && !source.IsPlaying; i++) world.Step(1.0 / 60);
        if (!source.IsPlaying) throw new InvalidOperationException("the layer did not start playing");
    }

    [Benchmark]
    public void OneFramePlaying() => world!.Step(1.0 / 60);

    [GlobalCleanup]
    public void Cleanup()
    {
        world?.Dispose();
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
    }
}

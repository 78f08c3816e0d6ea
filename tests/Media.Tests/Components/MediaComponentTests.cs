/*
 * Runs the audio and video components inside a World with a MediaSystem, checking activation,
 * events, errors, copying and streamed downloads. Audio tests advance the world by a fixed time,
 * since clip position follows the world clock. Video tests go through StepUntil, because decoding
 * proceeds in its own time and results show up after an unknown number of steps. Clips and the
 * HTTP server come from the shared MediaFixture, while each test creates its own world.
 */
using Pellam.Engine;
using Pellam.Media.Audio;
using Pellam.Media.Tests.Support;
using Pellam.Media.Video;

namespace Pellam.Media.Tests.Components;

/// <summary>
/// The collection makes xUnit build one MediaFixture, pass it to the constructor and run the
/// collection's tests one after another.
/// </summary>
[Collection(MediaCollection.Name)]
public sealed class MediaComponentTests(MediaFixture media)
{
    private const double Frame = 1.0 / 30;

    [Fact]
    public void AudioSourcePlaysOnActivationAndTheWorldClockMovesIt()
    {
        using var world = new World();
        using var system = world.AddSystem(new MediaSystem(new NullAudioSink(48000, 2)));
        var go = new GameObject("Talker");
        // The object stays inactive while the clip is assigned, so that activation is what starts
        // the sound.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = AudioClip.Sine("voice", 1000, 2.0, 48000);
        go.SetActive(true);
        world.RunFor(0.5, Frame);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.5, source.Time, 2);
        Assert.Equal(48000, source.OutputSampleRate);
        var spectrum = new float[1024];
        source.GetSpectrumData(spectrum, 0);
        // 1000 Hz × 1024 bins / 24000 Hz is 42.67, so the peak falls in bin 42 or 43.
        Assert.InRange(Array.IndexOf(spectrum, spectrum.Max()), 42, 43);

        // Deactivating stops the sound; the read-out goes quiet once the window has passed.
        go.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Enabled = true;
        go.SetActive(true);
        Assert.True(source.IsPlaying); // plays on activation again
        source.Stop();
        world.RunFor(0.2, Frame);
        source.GetSpectrumData(spectrum, 0);
        Assert.All(spectrum, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void VideoPlayerDeliversPicturesEventsAndSoundOnTheMainThread()
    {
        using var world = new World();
        using var system = world.AddSystem(new MediaSystem(new NullAudioSink(48000, 2)));
        var go = new GameObject("Video");
        // Inactive until the handlers are attached, so no early event is missed.
        go.SetActive(false);
        var sound = go.AddComponent<AudioSource>();
        var player = go.AddComponent<VideoPlayer>();
        player.SendFrameReadyEvents = true;
        int mainThread = Environment.CurrentManagedThreadId;
        var frames = new List<long>();
        int ends = 0, prepared = 0, wrongThread = 0, textureBehind = 0;
        // The handler just counts problems, and the test asserts the totals after playback. A
        // texture may show a code one below the reported index; the clip's 90 frames fit the 8-bit
        // code without wrapping.
        player.FrameReady += (_, i) =>
        {
            frames.Add(i);
            wrongThread += Environment.CurrentManagedThreadId == mainThread ? 0 : 1;
            // The texture already holds the told frame (or a later one, when several came at once).
            textureBehind += ClipMaker.ReadFrameCode(player.Texture!.Pixels, player.Width, player.Height) >= i - 1 ? 0 : 1;
        };
        player.PrepareCompleted += _ => prepared++;
        player.LoopPointReached += _ => ends++;
        go.SetActive(true);
        // The sound target must be in place before Url is set, since setting Url on the active
        // player starts playback.
        player.SetTargetAudioSource(sound);
        player.Url = media.ClipUrl; // plays on its own: active, with a source

        Assert.True(StepUntil(world, player, () => ends > 0), $"{player.PlaybackState} {player.Error}");
        Assert.Equal(1, prepared);
        Assert.Equal(0, wrongThread);
        Assert.Equal(0, textureBehind);
        // 3 s at 30 fps is 90 frames; the range tolerates three lost or one extra.
        Assert.InRange(frames.Count, 87, 91);
        Assert.NotNull(player.Texture);
        Assert.Equal((320, 240), (player.Texture!.Width, player.Texture.Height));
        // Frames count from 0, so the last picture carries code 89, or 88 if the final one was not
        // shown.
        Assert.InRange(ClipMaker.ReadFrameCode(player.Texture.Pixels, 320, 240), 88, 89);
        // Several frames can arrive in one step and share a texture update, so Version may lag the
        // event count, but not by more than half.
        Assert.True(player.Texture.Version >= frames.Count / 2);
        Assert.Equal(90, player.FrameCount);
        Assert.Equal(30, player.FrameRate, 3);
        Assert.True(sound.Output.IsStreaming);
    }

    [Fact]
    public void VideoSoundReachesTheAudioSource()
    {
        using var world = new World();
        using var system = world.AddSystem(new MediaSystem(new NullAudioSink(48000, 2)));
        var go = new GameObject("Video");
        var sound = go.AddComponent<AudioSource>();
        var player = go.AddComponent<VideoPlayer>();
        player.SetTargetAudioSource(sound);
        player.Url = media.ClipPath;
        var samples = new float[1024];
        // Sound arrives some steps after playback is requested, so the read-out is polled until a
        // sample rises above 0.1.
        Assert.True(StepUntil(world, player, () =>
        {
            sound.GetOutputData(samples, 0);
            return samples.Max() > 0.1;
        }));
        Assert.True(sound.IsPlaying);
    }

    [Fact]
    public void DisablingStopsAndABadSourceIsLoggedNotThrown()
    {
        using var world = new World();
        using var system = world.AddSystem(new MediaSystem());
        var go = new GameObject("Video");
        var player = go.AddComponent<VideoPlayer>();
        string? error = null;
        player.ErrorReceived += (_, e) => error = e;
        // The fixture makes no such file, so the server answers 404 and the failure must come back
        // through ErrorReceived and a logged warning.
        player.Url = media.Server.UrlOf("missing.mp4");
        Assert.True(StepUntil(world, player, () => error != null));
        Assert.False(player.IsPrepared);
        Assert.Contains(world.Logger.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("missing.mp4", StringComparison.Ordinal));

        // The same player must work again after a failed source.
        player.Url = media.ClipPath;
        Assert.True(StepUntil(world, player, () => player.IsPlaying));
        go.SetActive(false);
        Assert.False(player.IsPlaying);
        Assert.Equal(VideoState.Idle, player.PlaybackState);
    }

    [Fact]
    public void ACopiedPlayerHasItsOwnDecoder()
    {
        using var world = new World();
        using var system = world.AddSystem(new MediaSystem());
        var template = new GameObject("Template");
        template.SetActive(false);
        var original = template.AddComponent<VideoPlayer>();
        // With automatic play off, neither player starts by itself, so the last assertion would
        // catch copy.Play() reaching the original's decoder.
        original.PlayOnAwake = false;
        original.Url = media.ClipPath;
        template.SetActive(true);
        var copy = EngineObject.Instantiate(template).GetComponent<VideoPlayer>()!;
        Assert.Equal(media.ClipPath, copy.Url);
        Assert.NotNull(copy.Decoder);
        Assert.NotSame(original.Decoder, copy.Decoder);
        copy.Play();
        Assert.True(StepUntil(world, copy, () => copy.IsPlaying));
        Assert.False(original.IsPlaying);
    }

    [Fact]
    public async Task StreamedClipFollowsAnEngineDownload()
    {
        using var world = new World();
        using var request = WebRequest.GetAudio(media.Server.UrlOf("tone.mp3"), AudioFormat.Mp3, streaming: true);
        var streamed = new StreamingAudioClip("tone.mp3");
        request.Send();
        // A stalled download fails with a timeout after 20 s instead of hanging the run.
        await request.WhenDone.WaitAsync(TimeSpan.FromSeconds(20));
        streamed.UpdateFrom(request.DownloadHandler);
        Assert.True(streamed.IsComplete);
        var clip = streamed.Rebuild();
        Assert.NotNull(clip);
        // Allows 2.98 to 3.08 s. The upper margin is wider because MP3 stores whole frames of 1152
        // samples, about 26 ms at 44.1 kHz, and encoders add padding.
        Assert.InRange(clip!.Length, MediaFixture.ToneSeconds - 0.02, MediaFixture.ToneSeconds + 0.08);
        // Rebuilding from the stream must give as many frames as decoding the finished download
        // directly.
        Assert.Equal(clip.Frames, DownloadedAudio.GetContent(request.DownloadHandler, "tone.mp3")!.Frames);
    }

    /// <summary>Steps the world one 30 fps frame each time LibVLC reports progress, until the condition holds.</summary>
    private static bool StepUntil(World world, VideoPlayer player, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + VideoWait.Generous;
        while (DateTime.UtcNow < deadline)
        {
            // Steps before testing, so the condition sees the result of at least one frame.
            world.Step(Frame);
            if (condition())
            {
                return true;
            }

            // Sleeps until the decoder signals or the time left runs out; without a decoder the
            // loop goes straight to the next step.
            player.Decoder?.Activity.WaitOne(deadline - DateTime.UtcNow);
        }

        // Timing out returns false, which leaves the caller's assertion to report the failure.
        return false;
    }
}

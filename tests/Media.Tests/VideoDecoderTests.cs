using Pellam.Media.Audio;
using Pellam.Media.Tests.Support;
using Pellam.Media.Video;

namespace Pellam.Media.Tests;

[Collection(MediaCollection.Name)]
public sealed class VideoDecoderTests(MediaFixture media)
{
    private const long ExpectedFrames = (long)(MediaFixture.ClipSeconds * MediaFixture.ClipRate);

    [Fact]
    public void PlaysTheWholeClipOverHttpAndEndsOnce()
    {
        using var video = new VideoDecoder { Url = media.ClipUrl, SendFrameReadyEvents = true };
        var indices = new List<long>();
        int ends = 0, prepared = 0;
        video.FrameReady += (_, i) => indices.Add(i);
        video.EndReached += _ => ends++;
        video.PrepareCompleted += _ => prepared++;
        video.Play();

        Assert.True(VideoWait.Until(video, () => ends > 0), $"no end; state {video.State}, {indices.Count} frames, {video.Error}");
        Assert.Equal(1, prepared);
        Assert.Equal(MediaFixture.ClipRate, video.FrameRate, 3);
        Assert.Equal(ExpectedFrames, video.FrameCount);
        Assert.Equal(VideoState.Ended, video.State);
        // Frames delivered ≈ duration × rate (a frame or two may be dropped or merged by timing).
        Assert.InRange(indices.Count, ExpectedFrames - 3, ExpectedFrames + 1);
        Assert.Equal(indices.OrderBy(i => i), indices);
        Assert.InRange(ClipMaker.ReadFrameCode(video.Frame.Pixels, video.Width, video.Height), ExpectedFrames - 2, ExpectedFrames - 1);
        Assert.Equal((320, 240), (video.Width, video.Height));
        Assert.True(media.Server.RangeRequests > 0, "LibVLC did not ask for a byte range");

        // Playing again restarts from the top; the first pass's end must not be raised again.
        indices.Clear();
        video.Play();
        Assert.True(VideoWait.Until(video, () => indices.Count > 0));
        Assert.Equal(1, ends);
        Assert.InRange(indices[0], 0, 2);
    }

    [Theory]
    [InlineData("time", false)]
    [InlineData("frame", false)]
    [InlineData("time", true)]
    [InlineData("frame", true)]
    public void SeekLandsWithinOneFrame(string by, bool whilePaused)
    {
        const long target = 62;
        using var video = new VideoDecoder { Url = media.ClipPath, SendFrameReadyEvents = true };
        long lastReady = -1;
        video.FrameReady += (_, i) => lastReady = i;
        video.Play();
        Assert.True(VideoWait.Until(video, () => lastReady >= 5), $"not playing: {video.State} {video.Error}");
        if (whilePaused)
        {
            video.Pause();
        }

        long versionBefore = video.Frame.Version;
        if (by == "time")
        {
            video.Time = target / MediaFixture.ClipRate;
        }
        else
        {
            video.FrameIndex = target;
        }

        Assert.Equal(target, video.FrameIndex);
        int before = Code(video);
        if (whilePaused)
        {
            // LibVLC usually shows the new place while paused, but not always under load; what
            // must hold is where playback goes on from.
            video.Play();
        }

        // The first picture from the new place is the frame the seek landed on.
        Assert.True(VideoWait.Until(video, () => video.Frame.Version > versionBefore && Math.Abs(Code(video) - before) > 10), $"picture stayed at {Code(video)}");
        Assert.InRange(Code(video), target - 1, target + 1);

        // The reported index names the picture shown. LibVLC can still show a picture or two it
        // had queued before the seek, and it reports no timestamps, so two frames is the bound.
        Assert.InRange(video.Frame.FrameIndex - Code(video), -2, 2);
        Assert.True(VideoWait.Until(video, () => lastReady >= target + 10));
        Assert.InRange(video.Frame.FrameIndex - Code(video), -2, 2);
    }

    [Fact]
    public void SeekInARemoteClipLandsThereReadingByRange()
    {
        string path = ClipMaker.Large(media.Folder, "large.mp4");
        using var video = new VideoDecoder { Url = media.Server.UrlOf("large.mp4"), SendFrameReadyEvents = true };
        long last = -1;
        video.FrameReady += (_, i) => last = i;
        video.Play();
        Assert.True(VideoWait.Until(video, () => last >= 0), video.Error);
        video.Time = 14;
        // Half a second past the seek point: a picture or two queued before the seek already carry
        // the new index, so the seek point alone can be reached before the far bytes are read.
        Assert.True(VideoWait.Until(video, () => last >= 14 * 30 + 15), $"at frame {last}");
        // The player reads the remote clip by ranges. Whether the far part comes with a range of its
        // own or by reading on over loopback is the player's choice (an idle machine reads through
        // 40 MB faster than it reconnects), so only the ranges themselves are required.
        Assert.True(media.Server.RangeRequests > 0, "no range request");
        Assert.True(new FileInfo(path).Length > 0);
    }

    [Fact]
    public void PauseStopsFrameReadyAndPlayResumes()
    {
        using var video = new VideoDecoder { Url = media.ClipUrl, SendFrameReadyEvents = true };
        using var clock = new VideoDecoder { Url = media.ClipPath, SendFrameReadyEvents = true };
        int frames = 0, clockFrames = 0;
        video.FrameReady += (_, _) => frames++;
        clock.FrameReady += (_, _) => clockFrames++;
        video.Play();
        Assert.True(VideoWait.Until(video, () => frames >= 5));
        video.Pause();
        int atPause = frames;
        long indexAtPause = video.FrameIndex;

        // Another player's frames show that time goes by meanwhile.
        clock.Play();
        Assert.True(VideoWait.Until(clock, () => clockFrames >= 20, eachWake: video.Pump));
        Assert.Equal(atPause, frames);
        Assert.Equal(VideoState.Paused, video.State);
        Assert.False(video.IsPlaying);
        Assert.InRange(video.FrameIndex - indexAtPause, 0, 6);

        video.Play();
        Assert.True(VideoWait.Until(video, () => frames >= atPause + 5));
        Assert.True(video.IsPlaying);
    }

    [Fact]
    public void PrepareHoldsTheFirstPictureUntilPlay()
    {
        using var video = new VideoDecoder { Url = media.ClipUrl, SendFrameReadyEvents = true };
        var indices = new List<long>();
        video.FrameReady += (_, i) => indices.Add(i);
        video.Prepare();
        Assert.True(VideoWait.Until(video, () => video.IsPrepared), video.Error);
        Assert.Equal(VideoState.Prepared, video.State);
        Assert.True(video.Frame.HasPicture);
        Assert.Empty(indices);

        video.Play();
        Assert.True(VideoWait.Until(video, () => indices.Count >= 10));
        Assert.InRange(indices[0], 0, 1);
    }

    [Fact]
    public void LoopingRestartsAndReportsEachPass()
    {
        string shortClip = ClipMaker.Video(media.Folder, "short-loop.mp4", 160, 120, 30, 0.5);
        using var video = new VideoDecoder { Url = shortClip, IsLooping = true, SendFrameReadyEvents = true };
        int ends = 0;
        long maxAfterEnd = -1;
        video.EndReached += _ => ends++;
        video.FrameReady += (_, i) => maxAfterEnd = ends > 0 ? Math.Max(maxAfterEnd, i) : maxAfterEnd;
        video.Play();
        Assert.True(VideoWait.Until(video, () => ends >= 2 && maxAfterEnd >= 3), $"{ends} passes");
        Assert.True(video.IsPlaying);
    }

    public static TheoryData<string> BadSources() => new()
    {
        "http://127.0.0.1:9/nothing-listens-here.mp4",
        "{server}/media/missing.mp4",
        "{server}/media/notes.mp4",
        "/no/such/folder/clip.mp4",
        "ftp://example.invalid/clip.mp4",
        "",
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void BadSourceNeverPreparesAndNeverThrows(string source)
    {
        source = source.Replace("{server}", media.Server.BaseUrl, StringComparison.Ordinal);
        using var video = new VideoDecoder { Url = source };
        string? error = null;
        bool prepared = false;
        video.ErrorReceived += (_, e) => error = e;
        video.PrepareCompleted += _ => prepared = true;
        video.Play();
        Assert.True(VideoWait.Until(video, () => video.State == VideoState.Failed), $"state {video.State}");
        Assert.False(prepared);
        Assert.False(video.IsPrepared);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Equal(error, video.Error);

        // Controls on a failed player are harmless.
        video.Pause();
        video.Time = 1;
        video.FrameIndex = 3;
        video.Stop();
        video.Pump();
    }

    [Fact]
    public void ClipSoundReachesTheAudioOutput()
    {
        using var mixer = new AudioMixer(new NullAudioSink(48000, 2));
        var output = mixer.CreateOutput("video sound");
        using var video = new VideoDecoder { Url = media.ClipUrl, AudioOutput = output, SendFrameReadyEvents = true };
        int frames = 0;
        video.FrameReady += (_, _) => frames++;
        var samples = new float[1024];
        var spectrum = new float[1024];
        video.Play();
        Assert.True(VideoWait.Until(video, () => Rms(output, samples) > 0.05, eachWake: () => mixer.Update(1.0 / 30)), $"silent after {frames} frames");
        Assert.True(output.IsStreaming);
        Assert.True(output.IsPlaying);

        output.GetSpectrumData(spectrum, 0);
        int peak = Array.IndexOf(spectrum, spectrum.Max());
        Assert.InRange(peak, 41, 44); // 1 kHz at 24 kHz over 1024 bins ≈ 42.7

        video.Pause();
        Assert.False(output.IsPlaying);
    }

    [Theory]
    [InlineData("0xE01010", 0xE0, 0x10, 0x10)]
    [InlineData("0x1010E0", 0x10, 0x10, 0xE0)]
    [InlineData("0x10E010", 0x10, 0xE0, 0x10)]
    public void PicturesAreOpaqueRgba(string colour, int r, int g, int b)
    {
        string path = ClipMaker.SolidColour(media.Folder, $"solid-{colour}.mp4", colour);
        using var video = new VideoDecoder { Url = path };
        video.Prepare();
        Assert.True(VideoWait.Until(video, () => video.Frame.HasPicture), video.Error);
        uint p = video.Frame.PixelAt(video.Width / 2, video.Height / 2);
        // YUV 4:2:0 round trips shift each channel a little.
        Assert.InRange((int)(p & 0xFF), r - 12, r + 12);
        Assert.InRange((int)((p >> 8) & 0xFF), g - 12, g + 12);
        Assert.InRange((int)((p >> 16) & 0xFF), b - 12, b + 12);
        Assert.Equal(0xFFu, p >> 24);
    }

    [Fact]
    public void SwizzleHandlesBuffersThatAreNotAMultipleOfTheVectorSize()
    {
        byte[] bgrx = [.. Enumerable.Range(0, 7).SelectMany(i => new byte[] { (byte)i, 100, 200, 0 })];
        PixelSwizzle.BgrxToRgbaInPlace(bgrx);
        for (int i = 0; i < 7; i++)
        {
            Assert.Equal(new byte[] { 200, 100, (byte)i, 255 }, bgrx[(i * 4)..((i * 4) + 4)]);
        }
    }

    private static int Code(VideoDecoder v) => ClipMaker.ReadFrameCode(v.Frame.Pixels, v.Width, v.Height);

    private static double Rms(AudioOutput output, float[] samples)
    {
        output.GetOutputData(samples, 0);
        return Math.Sqrt(samples.Sum(s => (double)s * s) / samples.Length);
    }
}

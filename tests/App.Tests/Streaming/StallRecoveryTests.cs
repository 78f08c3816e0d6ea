using Pellam.App.Tests.Support;
using Pellam.Engine;
using Pellam.Media;
using Pellam.Media.Video;

namespace Pellam.App.Tests.Streaming;

/// <summary>
/// The trigger video on real LibVLC and the real content service, whose media delivery is held
/// back after the clip's first half second. The world's clock is the test's: it steps frames of
/// one physics step each and waits, between them, only for what LibVLC really does (a picture, a
/// repeat of the last picture when it has run dry). So each check window holds exactly the stretch
/// of real playback the test lets it span, and the outcome is the same on every run.
/// </summary>
public sealed class StallRecoveryTests(SampleVideoService sample) : IClassFixture<SampleVideoService>
{
    private const double Step = 0.02;
    private const string FrameRate = "FRAME Rate = ";
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(30);

    [Fact]
    public void AStarvedClipPausesUnderTheLoaderAndGoesOnFromItsFrameWhenDeliveryResumes()
    {
        var clip = ClipLayout.Of(sample.FileOf("video/clip.mp4"));
        var holdFrom = clip.OffsetAt(0.5);
        var delivered = clip.PicturesBefore(holdFrom);
        sample.Throttle.Hold(holdFrom);
        using var rig = new LayerRig();
        try
        {
            rig.Show(JsonResponse.CreateFromJSON(sample.Metadata("Harbour Lights")));
            var layer = rig.Dispatcher.videoController!;
            var media = layer.GetComponent<VideoPlayer>()!;
            var loader = layer.Loader!;
            var decoder = media.Decoder!;
            var frames = 0;
            layer.attachedPlayer!.FrameReady += (_, _) => frames++;

            // The clip prepares from the part the service lets through, and is revealed.
            Assert.True(loader.ActiveSelf);
            while (media.Url is null) rig.World.Step(Step);
            StepWithPlayer(rig, decoder, () => layer.VideoLoaded, "the clip's first picture");
            Assert.False(loader.ActiveSelf);
            Assert.Equal(0, layer.updatecount);

            // A check window opens with the reveal. The player plays what it has and runs dry: it
            // shows its last picture again for want of a newer one, and the service is holding.
            var repeats = decoder.IdleRedraws;
            rig.World.StepFrames(48, Step);
            WaitFor(decoder, () => decoder.IdleRedraws > repeats, "the player to run dry");
            Assert.True(sample.Throttle.IsHolding);
            var dry = decoder.PicturesShown;
            // Only pictures from the bytes that went out: repeats are not counted as frames.
            Assert.InRange(dry, 2, delivered);

            // Delivery resumes; the window closes with the first picture that brings.
            sample.Throttle.Release();
            WaitFor(decoder, () => decoder.PicturesShown > dry, "a picture from the resumed delivery");
            rig.World.Step(Step);
            var counted = layer.framecount;
            var stoppedAt = media.Frame;
            Assert.InRange(counted, 1, Pellam.VideoController.StallFrames);
            Assert.False(layer.ispaused);

            // The window's 50th step: too few frames, so the recovery starts with the loader up.
            rig.World.Step(Step);
            Assert.True(rig.World.Logger.Contains(FrameRate + counted, LogLevel.Error));
            Assert.True(layer.ispaused);
            Assert.True(loader.ActiveSelf);
            Assert.True(media.IsPaused);

            // Six seconds paused under the loader, with no frames and no second recovery.
            var pausedAt = rig.World.Time.TimeSinceStart;
            var framesBefore = frames;
            var recoveries = Recoveries(rig);
            while (layer.ispaused && rig.World.Time.TimeSinceStart - pausedAt < 7)
            {
                Assert.True(loader.ActiveSelf);
                Assert.True(media.IsPaused);
                rig.World.Step(Step);
            }
            Assert.False(layer.ispaused);
            Assert.InRange(rig.World.Time.TimeSinceStart - pausedAt, Pellam.VideoController.RecoverySeconds - 1e-6, Pellam.VideoController.RecoverySeconds + Step + 1e-6);
            Assert.Equal(framesBefore, frames);
            Assert.Equal(recoveries, Recoveries(rig));

            // Playback goes on from the frame where it stopped, the loader gone.
            Assert.False(loader.ActiveSelf);
            Assert.True(media.IsPlaying);
            Assert.Equal(stoppedAt, media.Frame);

            // With delivery flowing, the next full window sees a healthy stream.
            var checks = Checks(rig);
            StepWithPlayer(rig, decoder, () => Checks(rig) > checks, "the next stall check");
            Assert.True(CheckedFrames(rig).Last() > Pellam.VideoController.StallFrames, "the resumed stream still looks stalled");
            Assert.False(layer.ispaused);
            Assert.False(loader.ActiveSelf);
            Assert.True(media.Frame > stoppedAt);
        }
        finally
        {
            sample.Throttle.Release();
        }
    }

    /// <summary>The frame counts the stall checks found, oldest first (each check that saw frames logs its count).</summary>
    private static IEnumerable<int> CheckedFrames(LayerRig rig) => rig.World.Logger.Entries
        .Where(e => e.Message.StartsWith(FrameRate, StringComparison.Ordinal))
        .Select(e => int.Parse(e.Message[FrameRate.Length..], System.Globalization.CultureInfo.InvariantCulture));

    private static int Checks(LayerRig rig) => CheckedFrames(rig).Count();

    private static int Recoveries(LayerRig rig) => CheckedFrames(rig).Count(n => n <= Pellam.VideoController.StallFrames);

    /// <summary>Steps a frame each time LibVLC reports something, until <paramref name="condition"/> holds.</summary>
    private static void StepWithPlayer(LayerRig rig, VideoDecoder decoder, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Generous;
        while (!condition())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException("timed out waiting for " + what);
            decoder.Activity.WaitOne(left);
            rig.World.Step(Step);
        }
    }

    /// <summary>Waits, without stepping, for something LibVLC does on its own threads.</summary>
    private static void WaitFor(VideoDecoder decoder, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Generous;
        while (!condition())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) throw new TimeoutException("timed out waiting for " + what);
            decoder.Activity.WaitOne(left);
        }
    }
}

using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;
using Pellam.Media.Audio;

namespace Pellam.App.Tests.Streaming;

/// <summary>
/// The tutorial's app clip player on real LibVLC with a clip of the sample content: it prepares,
/// shows the clip in its picture with the clip's sound, plays it through once and then closes the
/// tutorial. The world steps a frame each time LibVLC reports something while it works, so the
/// routine meets the player's real states in order.
/// </summary>
public sealed class AppClipPlaybackTests(SampleVideoService sample) : IClassFixture<SampleVideoService>
{
    private const double Frame = 1.0 / 30;
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    [Fact]
    public void TheClipPlaysOnceIntoItsPictureWithItsSoundThenTheTutorialIsDone()
    {
        using var world = new World();
        world.AddSystem(new MediaSystem(new NullAudioSink(48000, 2)));
        var canvas = UiFactory.CreateCanvas("MainCanvas");
        var tutorial = new GameObject("TutorialController").AddComponent<TutorialController>();
        var picture = UiFactory.CreateRawImage("IntroPicture", canvas.Transform);
        var host = new GameObject("IntroClip");
        host.SetActive(false);
        var app = host.AddComponent<StreamVideoClip>();
        app.image = picture;
        app.videoToPlay = new VideoClip(sample.FileOf("card-video/intro.mp4"));

        host.SetActive(true);
        var player = app.videoPlayer!;
        var sound = app.audioSource!;
        Assert.Same(player, host.GetComponent<VideoPlayer>());
        Assert.Same(sound, player.TargetAudioSource);
        Assert.Equal(VideoSource.VideoClip, player.Source);
        Assert.False(player.IsLooping);
        Assert.False(player.IsPlaying);

        // Once the routine has started playing: the picture shows the player's texture, and the
        // clip's sound comes out of the component's own audio source.
        double? playingAt = null;
        var loudest = 0f;
        var samples = new float[1024];
        var deadline = DateTime.UtcNow + Generous;
        while (!world.Logger.Contains("Done Playing Video"))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"the clip did not play through ({player.PlaybackState}, frame {player.Frame})");
            // LibVLC is waited for only while it works: a prepared clip holds still until played.
            if (player.PlaybackState is Pellam.Media.Video.VideoState.Preparing or Pellam.Media.Video.VideoState.Playing)
                player.Decoder!.Activity.WaitOne(deadline - DateTime.UtcNow);
            world.Step(Frame);
            if (playingAt is null && world.Logger.Contains("Playing Video"))
            {
                playingAt = world.Time.TimeSinceStart;
                Assert.NotNull(player.Texture);
                Assert.Same(player.Texture, picture.Texture);
            }
            if (player.IsPlaying)
            {
                sound.GetOutputData(samples, 0);
                loudest = Math.Max(loudest, samples.Max(Math.Abs));
            }
        }

        Assert.Equal(["Preparing Video", "Done Preparing Video", "Playing Video", "Done Playing Video"],
            world.Logger.Entries.Select(e => e.Message).Where(m => m.EndsWith(" Video", StringComparison.Ordinal)));
        // The routine gave the player one second before going on.
        Assert.True(playingAt >= 1.0 - 1e-6, $"played at {playingAt}");
        // Played through to the end of the 10 s clip, once. (The index may be a frame or two off
        // after the rewind that follows the prepare, and a loaded machine may drop a few.)
        Assert.Equal(300, player.FrameCount);
        Assert.InRange(player.Frame, player.FrameCount - 10, player.FrameCount + 1);
        Assert.Equal(Pellam.Media.Video.VideoState.Ended, player.PlaybackState);
        Assert.True(loudest > 0.1f, $"the clip's sound did not reach its audio source (loudest {loudest})");
        // Its end closes the tutorial and remembers that it was shown.
        Assert.False(tutorial.GameObject.ActiveSelf);
        Assert.Equal(100, world.Preferences.GetInt("TutorialShown"));
        Assert.False(world.Logger.Contains(Constants.Exceptions.ReferenceException + nameof(TutorialController), LogLevel.Error));
    }
}

/*
 * Follows the video layer from scan to playback, loss, stall and recovery, and checks the state of
 * the built scene after each action. A test makes a VideoSceneRig, usually scans a JSON trigger,
 * then acts through screen taps, changes of tracking and events of the scripted player. Time moves
 * only when the rig steps the world, 0.02 seconds a step, so 50 steps make one second. The player
 * may become ready only after the layer has set its source, which is why ScanAndPlay waits 1.1
 * seconds before BecomeReady and takes a step after it.
 */
using System.Numerics;
using Pellam.App;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;

namespace Pellam.App.Tests;

/// <summary>The trigger video in the AR scene as the app builds it, driven by a scripted player.</summary>
public class VideoLayerTests
{
    private const string Clip = "http://127.0.0.1:1/clip.mp4";
    /// <summary>
    /// Carries no sizes and no location, so the layer falls back to its default scale. The website
    /// has no scheme, and the website button is expected to hold it unchanged.
    /// </summary>
    private static readonly string VideoTrigger = "{\"type\":\"video\",\"arContentUrl\":\"" + Clip + "\",\"website\":\"example.com/more\"}";

    [Fact]
    public void TheSceneWiresTheVideoLayerItsPanelsAndButtonsAndStartsNothing()
    {
        using var rig = new VideoSceneRig();
        var video = rig.Video;
        // The layer starts inactive, and this test never scans, so what it reads is the wiring
        // alone.
        Assert.False(video.GameObject.ActiveSelf);
        Assert.Same(GameObject.Find("ImageTarget")!.Transform, video.Transform.Parent);
        Assert.NotNull(video.GetComponent<AspectRatioController>()!.video);
        Assert.Same(video.video, video.GetComponent<AspectRatioController>()!.video);
        Assert.Same(rig.Bar, video.video!.GetComponent<VideoButtonsController>());
        Assert.Same(video.GetComponent<AudioSource>(), rig.Bar.AS);
        Assert.NotNull(video.FullScreenVideo!.GetComponent<AspectRatioFitter>());
        Assert.Same(rig.Bar, video.Expand!.GetComponent<ExpandVideo>()!.videoButtonsController);
        Assert.False(rig.World.Logger.Contains("Video URL Is Empty"));

        // Every button shows its icon glyph in the icon font.
        foreach (var label in rig.Full.GetComponentsInChildren<IconLabel>(true).Concat(rig.Bar.GetComponentsInChildren<IconLabel>(true)))
        {
            Assert.Equal(Theme.Fonts.Icons, label.label!.Font);
            Assert.Equal(ThemeIcons.GlyphOf(label.image!.Sprite), label.label.Content);
        }

        // The back button stays reachable over the panels; the loader shows over everything.
        int Index(GameObject g) => g.Transform.GetSiblingIndex();
        // A later sibling draws over an earlier one, so the indexes below fix the stacking:
        // picture and website button, full-screen panel, back button, loader.
        var back = ApplicationManager.Instance!.BackButton!;
        Assert.True(Index(video.video.GameObject) < Index(rig.Full.GameObject));
        Assert.True(Index(video.WebsiteButton!) < Index(rig.Full.GameObject));
        Assert.True(Index(rig.Full.GameObject) < Index(back));
        Assert.True(Index(back) < Index(video.Loader!));
    }

    [Fact]
    public void AClipLoadsOnTheTriggerMovesToThePanelWhenLostAndComesBackWhenFoundAgain()
    {
        using var rig = new VideoSceneRig();
        rig.Scan(VideoTrigger);
        // Active but not shown: the layer has to run in order to load, while its picture stays
        // hidden until the clip is ready.
        Assert.True(rig.Surface.ActiveSelf);
        Assert.False(rig.SurfaceShown);
        Assert.True(rig.Video.Loader!.ActiveSelf);
        Assert.Empty(rig.Player.UrlsSet); // the layer waits a second before it sets the source

        // 1.1 / 0.02 = 55 steps, just past the layer's one-second wait.
        rig.Seconds(1.1);
        Assert.Equal(new[] { Clip }, rig.Player.UrlsSet);
        Assert.True(rig.World.Logger.Contains("Preparing Video"));
        Assert.False(rig.SurfaceShown);

        rig.Player.BecomeReady(1280, 720, rate: 30);
        rig.Step();
        Assert.True(rig.SurfaceShown);
        Assert.False(rig.Video.Loader.ActiveSelf);
        Assert.True(rig.Video.VideoLoaded);
        Assert.True(rig.Video.isAttachedVideo);
        Assert.True(ApplicationManager.Instance!.BackButton!.ActiveSelf);
        Assert.True(rig.Video.WebsiteButton!.ActiveSelf);
        Assert.Equal("example.com/more", rig.Video.WebsiteButton.GetComponent<WebsiteButtonController>()!.url);
        Assert.Same(rig.Player.Texture, rig.Video.video!.Texture);
        Assert.Same(rig.Player.Texture, rig.Video.FullScreenVideo!.Texture);
        Assert.Equal(1f, rig.Surface.GetComponent<AudioSource>()!.Volume);
        // Log texts are matched by their characters, so this spelling has to stay equal to what
        // the layer writes.
        Assert.True(rig.World.Logger.Contains("frame rateee30", LogLevel.Error));
        Assert.Equal(new Vector3(0.101f, 0.0001f, 0.0565f), rig.Surface.Transform.LocalScale); // no sizes in the record

        rig.LookAway();
        var panel = rig.Video.video;
        // The clip now shows on the 2D panel. The layer object must stay active, since switching
        // it off would stop the player and sound that sit on it.
        Assert.True(panel.GameObject.ActiveInHierarchy);
        Assert.False(rig.SurfaceShown);
        Assert.True(rig.Surface.ActiveSelf); // the layer and its sound go on
        Assert.True(rig.Player.IsPlaying);
        // The panel keeps the 16:9 shape of the 1280 by 720 clip: 939.13 / 528.26 is about 1.778.
        Assert.True(Vector2.Distance(new Vector2(939.13f, 528.26f), panel.RectTransform.SizeDelta) < 0.01f);
        Assert.True(rig.Video.WebsiteButton.ActiveSelf);

        rig.LookBack();
        Assert.True(rig.SurfaceShown);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Single(rig.Player.UrlsSet); // nothing reloads
    }

    [Fact]
    public void ATriggerLostWhileItsClipLoadsClosesTheLayer()
    {
        using var rig = new VideoSceneRig();
        rig.Scan(VideoTrigger);
        // Half a second is 25 steps, short of the one-second wait, so the loss comes before a
        // source is set. With no picture to move to the panel, the layer closes instead.
        rig.Seconds(0.5);
        rig.LookAway();
        Assert.False(rig.Surface.ActiveSelf);
        Assert.False(rig.Video.video!.GameObject.ActiveSelf);
        Assert.False(rig.Video.WebsiteButton!.ActiveSelf);
        Assert.False(rig.Video.isWebsite);
        // Scan looks up this button by the same name, so finding it means that another scan can
        // start.
        Assert.True(GameObject.Find("ScanButton") is not null);
    }

    [Fact]
    public void TappingTheSurfaceTogglesTheControlsOnlyForAClipShownOnTheTrigger()
    {
        using var rig = new VideoSceneRig();
        rig.Scan(VideoTrigger);
        GameObject[] controls = [rig.Video.PlayPause!, rig.Video.MuteUnmute!, rig.Video.Expand!];

        // A tap before the clip is ready must not bring up controls that have nothing to control.
        rig.TapWorld(rig.Surface); // still loading
        Assert.All(controls, c => Assert.False(c.ActiveSelf));

        rig.Seconds(1.1);
        rig.Player.BecomeReady();
        rig.Step();
        rig.TapWorld(rig.Surface);
        Assert.All(controls, c => Assert.True(c.ActiveSelf));
        Assert.True(rig.Video.ShowControls);
        // The buttons stand at their anchors below the picture.
        Assert.True(Vector3.Distance(rig.Video.PlayPause!.GetComponent<VideoPlayPause>()!.Anchor!.Position, rig.Video.PlayPause.Transform.Position) < 1e-5f);

        rig.TapWorld(rig.Surface);
        Assert.All(controls, c => Assert.False(c.ActiveSelf));
        Assert.False(rig.Video.ShowControls);

        // After the loss the layer is still active and playing, so being active is not enough for
        // a tap to count; the clip must be shown on the trigger.
        rig.LookAway();
        rig.TapWorld(rig.Surface); // the 2D panel is up: no on-trigger controls
        Assert.All(controls, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void TheOnTriggerPlayButtonPausesAndResumingPutsTheControlsAway()
    {
        using var rig = new VideoSceneRig();
        rig.ScanAndPlay(VideoTrigger);
        rig.TapWorld(rig.Surface);
        var play = rig.Video.PlayPause!;
        var button = play.GetComponent<VideoPlayPause>()!;
        // The icon shows what a tap will do, not the current state: PauseMat while playing,
        // PlayMat while paused.
        Assert.Same(button.PauseMat, play.GetComponent<MeshRenderer>()!.SharedMaterial);

        rig.TapWorld(play);
        Assert.False(rig.Player.IsPlaying);
        Assert.True(button.paused);
        Assert.Same(button.PlayMat, play.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.True(play.ActiveSelf); // pausing leaves the controls up

        rig.TapWorld(play);
        Assert.True(rig.Player.IsPlaying);
        // Resuming hides the controls, so a further tap on the surface is needed to bring them
        // back.
        Assert.False(play.ActiveSelf);
        Assert.False(rig.Video.Expand!.ActiveSelf);
        Assert.False(rig.Video.ShowControls);
    }

    // The stall tests paused only with an empty window; a pause after frames have flowed leaves a short
    // window behind, which used to start a recovery that played the clip again six seconds later.
    [Theory]
    [InlineData(10)]
    [InlineData(30)]
    [InlineData(49)]
    public void APauseByTheUserHoldsAndStartsNoRecovery(int stepsPlayedBeforePause)
    {
        using var rig = new VideoSceneRig();
        rig.ScanAndPlay(VideoTrigger);
        DeliverOverSteps(rig, 60); // a full, healthy window
        rig.TapWorld(rig.Surface);
        // Keeps the pace of 60 frames per 50 steps, with integer division: 10 steps get 12 frames,
        // 30 get 36 and 49 get 58.
        DeliverOverSteps(rig, stepsPlayedBeforePause * 60 / 50, stepsPlayedBeforePause);
        var play = rig.Video.PlayPause!;
        var button = play.GetComponent<VideoPlayPause>()!;
        rig.TapWorld(play);
        Assert.True(button.paused);

        // Longer than the six seconds a recovery waits, so one started by mistake would have
        // resumed the clip by now.
        rig.Seconds(10);
        Assert.False(rig.Player.IsPlaying);
        // The one pause is the user's own; a recovery would add a second.
        Assert.Equal(1, rig.Player.Pauses);
        // This flag stands for a stall recovery of the layer. The user's pause is kept in the
        // button's paused field, so the two differ here.
        Assert.False(rig.Video.ispaused);
        Assert.False(rig.Video.Loader!.ActiveSelf);
        Assert.Same(button.PlayMat, play.GetComponent<MeshRenderer>()!.SharedMaterial);

        // Playing again starts a fresh window: the steps before the pause do not count towards it.
        rig.TapWorld(play);
        Assert.True(rig.Player.IsPlaying);
        DeliverOverSteps(rig, 30);
        Assert.False(rig.Video.ispaused);
        // Steps or frames left over from before the pause would close the window early or change
        // its count, and 30 would not be logged.
        Assert.True(rig.World.Logger.Contains("FRAME Rate = 30", LogLevel.Error));
    }

    [Fact]
    public void TheOnTriggerMuteButtonSilencesTheClipAndSwapsItsIcon()
    {
        using var rig = new VideoSceneRig();
        rig.ScanAndPlay(VideoTrigger);
        rig.TapWorld(rig.Surface);
        var mute = rig.Video.MuteUnmute!;
        var renderer = mute.GetComponent<MeshRenderer>()!;
        var sound = rig.Video.GetComponent<AudioSource>()!;
        // Kept to compare by reference: the second tap has to bring back this same material
        // instance.
        var before = renderer.SharedMaterial;

        rig.TapWorld(mute);
        Assert.Equal(0f, sound.Volume);
        Assert.NotSame(before, renderer.SharedMaterial);

        // Unlike resuming, muting leaves the controls up, so the same button can be tapped again
        // at once.
        rig.TapWorld(mute);
        Assert.Equal(1f, sound.Volume);
        Assert.Same(before, renderer.SharedMaterial);
    }

    /// <summary>
    /// Plays the given number of frames spread evenly over the steps. Frames are delivered before
    /// the step, so the check made in that step already counts them.
    /// </summary>
    private static void DeliverOverSteps(VideoSceneRig rig, int frames, int steps = 50)
    {
        for (var i = 0; i < steps; i++)
        {
            // The difference of two rounded-down totals gives this step's share, and the shares
            // add up to exactly frames. For 24 frames in 50 steps, the first two steps get 0
            // (24/50, 48/50) and the third gets 1 (72/50).
            rig.Player.Deliver((i + 1) * frames / steps - i * frames / steps);
            rig.Step();
        }
    }

    /// <summary>
    /// The limit lies between 24 and 25 frames in a window of 50 steps, half a frame per step. The
    /// rate is logged in either case, but only a stall pauses the player and shows the loader.
    /// </summary>
    [Theory]
    [InlineData(24, true)]
    [InlineData(25, false)]
    [InlineData(30, false)]
    public void TwentyFourFramesInFiftyPhysicsStepsIsAStall(int frames, bool stalled)
    {
        using var rig = new VideoSceneRig();
        rig.ScanAndPlay(VideoTrigger);
        DeliverOverSteps(rig, frames);
        Assert.True(rig.World.Logger.Contains("FRAME Rate = " + frames, LogLevel.Error));
        Assert.Equal(stalled, rig.Video.ispaused);
        Assert.Equal(stalled, rig.Video.Loader!.ActiveSelf);
        Assert.Equal(stalled ? 1 : 0, rig.Player.Pauses);
        Assert.Equal(stalled, !rig.Player.IsPlaying);
    }

    [Fact]
    public void NoFramesMeansNoCheckAndNoRecovery()
    {
        using var rig = new VideoSceneRig();
        rig.ScanAndPlay(VideoTrigger);
        rig.Player.Pause(); // paused by the user: nothing is delivered
        // 150 steps, the length of three windows, pass without a frame, and not even a rate is
        // logged.
        rig.Seconds(3);
        Assert.DoesNotContain(rig.World.Logger.Entries, e => e.Message.StartsWith("FRAME Rate = "));
        Assert.False(rig.Video.ispaused);
    }

    [Fact]
    public void ARecoveryWaitsSixSecondsResumesWhereItStoppedAndNeverStartsTwice()
    {
        using var rig = new VideoSceneRig();
        rig.ScanAndPlay(VideoTrigger);
        // 12 frames in 50 steps is under the limit of 25, so this one window starts the recovery.
        DeliverOverSteps(rig, 12);
        Assert.True(rig.Video.ispaused);
        var stalledAt = rig.Player.Frame;

        // Late frames still trickle in while paused: the checks see them, but one recovery is running.
        for (var window = 0; window < 5; window++)
            for (var i = 0; i < 50; i++)
            {
                // Ten announcements per window give a rate of 10, again a stall, so the later
                // checks would start further recoveries if none were running. Repeating the same
                // frame number leaves the resume position alone.
                if (i % 5 == 0) rig.Player.Announce(stalledAt);
                rig.Step();
            }
        Assert.True(rig.World.Logger.Contains("FRAME Rate = 10", LogLevel.Error));
        Assert.Equal(1, rig.Player.Pauses);
        Assert.True(rig.Video.ispaused);
        Assert.True(rig.Video.Loader!.ActiveSelf);

        // The five windows took 5 seconds; 1.1 more makes 6.1, just past the six-second wait.
        rig.Seconds(1.1);
        Assert.False(rig.Video.ispaused);
        Assert.False(rig.Video.Loader.ActiveSelf);
        // Exactly one seek, back to the frame where the clip stalled.
        Assert.Equal(new[] { stalledAt }, rig.Player.Seeks);
        Assert.True(rig.Player.IsPlaying);
    }

    [Fact]
    public void ASecondClipOnTheSameLayerCountsEachFrameOnce()
    {
        using var rig = new VideoSceneRig();
        rig.ScanAndPlay(VideoTrigger);
        ApplicationManager.Instance!.ResetContent();
        Assert.False(rig.Surface.ActiveSelf);
        Assert.Null(rig.Surface.GetComponent<MeshRenderer>()!.Material!.MainTexture); // no stale picture next time

        rig.ScanAndPlay(VideoTrigger.Replace("clip.mp4", "second.mp4"));
        Assert.Equal(2, rig.Player.UrlsSet.Count);
        // The layer and its player are reused for the second clip, so the frame handler must not
        // be added again; with two, the 7 frames below would count as 14.
        Assert.Equal(1, rig.Player.FrameReadyHandlers);
        rig.Player.Deliver(7);
        // Read without a step in between, so no window check can reset the count first.
        Assert.Equal(7, rig.Video.framecount);
    }

    [Fact]
    public void AnAngledTriggerTurnsTheLayerOnceItsClipIsReady()
    {
        using var rig = new VideoSceneRig();
        rig.ScanAndPlay("{\"type\":\"video\",\"arContentUrl\":\"" + Clip + "\",\"location\":{\"angle\":90}}");
        Assert.True(rig.World.Logger.Contains("angle_1: -90"));
        var e = rig.Surface.Transform.LocalEulerAngles;
        // The angle of 90 is applied as -90, which may read back as 270 or as -90; both are the
        // same turn, so either passes.
        Assert.True(MathF.Abs(e.Y - 270f) < 0.01f || MathF.Abs(e.Y + 90f) < 0.01f, e.ToString());
    }
}

/*
 * Walks the video controls as a user would, with taps and touches on a VideoSceneRig whose player
 * delivers frames only when a test tells it to. The clip goes from the trigger surface to the 2D
 * panel when the trigger is lost, and from either one to full screen, while the same player keeps
 * running underneath. Tests therefore check both the visible objects and the player's frame,
 * playing state and recorded seeks. Order matters in the taps: the controls have to be brought up
 * before one of their buttons can be hit.
 */
using System.Numerics;
using Pellam.App;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;

namespace Pellam.App.Tests;

/// <summary>The 2D panel's bar and the full-screen panel, in the AR scene, over a scripted player.</summary>
public class FullscreenVideoTests
{
    private const string Clip = "http://127.0.0.1:1/clip.mp4";

    /// <summary>
    /// The extra text is inserted as it stands before the closing brace, so it must be empty or
    /// begin with a comma.
    /// </summary>
    private static string Trigger(string type = "video", string extra = ",\"website\":\"example.com/more\"") =>
        "{\"type\":\"" + type + "\",\"arContentUrl\":\"" + Clip + "\"" + extra + "}";

    /// <summary>Plays a "video" trigger, loses it and opens full screen from the 2D panel's bar.</summary>
    private static VideoSceneRig FullScreen(string? identifier = null, bool spanish = false, string? trigger = null)
    {
        var rig = new VideoSceneRig(identifier, spanish);
        rig.ScanAndPlay(trigger ?? Trigger());
        // Losing the trigger moves the clip to the 2D panel, a tap on the panel opens its button
        // row, and only then can the expand button be hit. The assertion stops a test early if
        // that route fails.
        rig.LookAway();
        rig.TapUi(rig.Video.video!.GameObject);
        rig.TapUi(rig.Bar.ButtonsPanel!.Child("ExpandButton"));
        Assert.True(rig.Full.GameObject.ActiveSelf);
        return rig;
    }

    [Fact]
    public void TheExpandButtonOnTheTriggerOpensTheClipFullScreenAndExitGoesBackToThePanel()
    {
        using var rig = new VideoSceneRig();
        rig.ScanAndPlay(Trigger(), 1280, 720);
        // The first tap brings up the controls on the trigger surface, and the second hits the
        // expand button among them.
        rig.TapWorld(rig.Surface);
        rig.TapWorld(rig.Video.Expand!);

        Assert.True(rig.Full.GameObject.ActiveSelf);
        Assert.False(rig.Video.video!.GameObject.ActiveSelf); // the bar's own object, the 2D panel, steps aside
        Assert.False(rig.SurfaceShown);
        Assert.False(rig.Video.Expand!.ActiveSelf);
        Assert.False(rig.Video.ShowControls);
        Assert.True(rig.Full.exitButton!.ActiveSelf);
        Assert.Equal(1280f / 720f, rig.Video.FullScreenVideo!.GetComponent<AspectRatioFitter>()!.AspectRatio, 5);
        // The total of 1625 frames shown as 65 seconds means 25 frames per second, the rate behind
        // the other time labels as well.
        Assert.Equal(1625, rig.Full.totalFrames);
        Assert.Equal("01:05", rig.Full.TotalFramesCount!.Content);
        Assert.Equal("00:00", rig.Full.currentTime!.Content);
        // The button shows what a tap would do, so a running clip carries the pause image.
        Assert.Same(rig.Full.PauseImage, rig.Full.PlayPauseButton!.Sprite);
        Assert.True(rig.Full.webButton!.GameObject.ActiveSelf);
        Assert.Equal("example.com/more", rig.Full.webButton.url);
        Assert.False(rig.Full.objectsToOff[0].ActiveSelf);

        rig.TapUi(rig.Full.exitButton);
        Assert.False(rig.Full.GameObject.ActiveSelf);
        Assert.True(rig.Video.video.GameObject.ActiveSelf);
        Assert.False(rig.SurfaceShown);
        Assert.True(rig.Player.IsPlaying);
        Assert.True(rig.Full.objectsToOff[0].ActiveSelf);
        Assert.False(rig.Full.webButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void AFullScreenTypeOpensAsSoonAsItsClipIsPreparedAndItsExitResetsTheContent()
    {
        using var rig = new VideoSceneRig();
        rig.Scan(Trigger("video_full_screen", ""));
        // Time alone must not open the panel; it opens in the step after the player reports that
        // it is ready.
        rig.Seconds(1.1);
        Assert.False(rig.Full.GameObject.ActiveSelf);
        rig.Player.BecomeReady(720, 1280);
        rig.Step();

        Assert.True(rig.Full.GameObject.ActiveSelf);
        Assert.False(rig.SurfaceShown);
        Assert.False(rig.Video.video!.GameObject.ActiveSelf);
        Assert.False(rig.Full.exitButton!.ActiveSelf); // the back button leaves this one
        Assert.True(ApplicationManager.Instance!.BackButton!.ActiveSelf);
        Assert.Equal(720f / 1280f, rig.Video.FullScreenVideo!.GetComponent<AspectRatioFitter>()!.AspectRatio, 5);
        // Each new frame is a chance for the trigger surface to be shown again, so it is checked
        // after each of the twenty.
        for (var i = 0; i < 20; i++)
        {
            rig.Player.Deliver(1);
            rig.Step();
            Assert.False(rig.SurfaceShown);
        }

        // Called directly because this kind of full screen hides its exit button.
        rig.Full.ExitFullScreen();
        Assert.False(rig.Full.GameObject.ActiveSelf);
        Assert.False(rig.Surface.ActiveSelf);
        Assert.False(ApplicationManager.Instance.BackButton.ActiveSelf);
        Assert.True(GameObject.Find("ScanButton") is not null);
    }

    [Fact]
    public void ControlsHideTwoSecondsAfterTheyWereShownButNotWhileTheSeekBarIsHeldNorDuringTheFirstFrames()
    {
        using var rig = FullScreen();
        var controls = rig.Full.fullscreenControls!;
        // Frame 100 is well past the opening frames, in which the controls do not hide at all;
        // without it the timing below would not start.
        rig.Player.ShowFrame(100);
        rig.Step();
        // The two waits add up to the 2.0 s limit, so the controls are checked just before it and
        // at it.
        rig.Seconds(1.8);
        Assert.True(controls.ActiveSelf);
        rig.Seconds(0.2);
        Assert.False(controls.ActiveSelf);

        rig.TapUi(rig.Video.FullScreenVideo!.GameObject); // a tap on the picture brings them back
        Assert.True(controls.ActiveSelf);
        // The point lies at half the width and a fifth of the height, beside the picture, so the
        // background receives the tap.
        rig.TapAt(new Vector2(rig.World.Screen.Width / 2f, rig.World.Screen.Height * 0.2f)); // the black background hides them
        Assert.False(controls.ActiveSelf);
        rig.TapUi(rig.Video.FullScreenVideo.GameObject);
        Assert.True(controls.ActiveSelf);

        var bar = RectTransform.Ensure(rig.Full.progressBar!.GameObject).ScreenRect.Center;
        rig.Touch(bar, TouchPhase.Began);
        // A finger resting on the bar sends no movement, yet it has to count as holding, so the
        // touching flag keeps the controls up through all these frames.
        for (var i = 0; i < 150; i++) rig.Touch(bar, TouchPhase.Stationary);
        Assert.True(controls.ActiveSelf);
        Assert.True(rig.Full.touching);
        rig.Touch(bar, TouchPhase.Ended);
        Assert.False(rig.Full.touching);
        rig.Seconds(1.8);
        Assert.True(controls.ActiveSelf); // two more seconds after letting go
        rig.Seconds(0.2);
        Assert.False(controls.ActiveSelf);

        // Marks the border of the opening frames: at frame 10 three seconds do not hide the
        // controls, while at frame 11 the usual two-second limit applies again.
        rig.Player.ShowFrame(10);
        rig.Seconds(3);
        Assert.True(controls.ActiveSelf);
        rig.Player.ShowFrame(11);
        rig.Seconds(2.1);
        Assert.False(controls.ActiveSelf);
    }

    [Fact]
    public void TheSeekBarFollowsTheClipAndSeeksOnlyWhenTheUserDragsIt()
    {
        using var rig = FullScreen();
        for (var i = 0; i < 100; i++)
        {
            rig.Player.Deliver(1);
            rig.Step();
        }
        // Playback moves the bar, and that movement must not come back as a seek, or the clip
        // would keep jumping to its own position. At 25 frames per second, 100 frames give the
        // "00:04" below.
        Assert.Empty(rig.Player.Seeks);
        Assert.Equal(rig.Player.Frame, rig.Full.progressBar!.Value);
        Assert.Equal(1625, rig.Full.progressBar.MaxValue);
        Assert.Equal("00:04", rig.Full.currentTime!.Content);

        var r = RectTransform.Ensure(rig.Full.progressBar.GameObject).ScreenRect;
        Vector2 At(float f) => new(r.X + r.Width * f, r.Y + r.Height / 2);
        rig.Touch(At(0.25f), TouchPhase.Began);
        rig.Touch(At(0.75f), TouchPhase.Moved);
        rig.Touch(At(0.75f), TouchPhase.Ended);
        // Pressing and moving give two different targets; letting go at the same place adds no
        // third one. Of 1625 frames a quarter is about 406 and three quarters about 1219, and the
        // ranges leave room around both.
        Assert.Equal(2, rig.Player.Seeks.Distinct().Count());
        Assert.InRange(rig.Player.Seeks[0], 300, 500);
        Assert.InRange(rig.Player.Seeks[^1], 1100, 1330);
        Assert.Equal(rig.Player.Seeks[^1], rig.Player.Frame);
        // Stepping on after the release must add no seek, which shows that the drag has really
        // ended.
        var seeks = rig.Player.Seeks.Count;
        rig.Step(10);
        Assert.Equal(seeks, rig.Player.Seeks.Count);
    }

    [Fact]
    public void ThePlayButtonPausesAndResumesTheSourcePlayer()
    {
        using var rig = FullScreen();
        var play = rig.Full.PlayPauseButton!;
        rig.TapUi(play.GameObject);
        Assert.False(rig.Player.IsPlaying);
        Assert.Same(rig.Full.PlayImage, play.Sprite);
        Assert.Equal(Theme.Icons.Play, play.GetComponentInChildren<Text>()!.Content);
        rig.TapUi(play.GameObject);
        Assert.True(rig.Player.IsPlaying);
        Assert.Same(rig.Full.PauseImage, play.Sprite);
    }

    /// <summary>
    /// The Spanish site counts only for the client identifier with Spanish switched on, and then it
    /// wins even if both sites are given. Another identifier ignores it, so the last row, with only
    /// a Spanish site, shows no button. The client row with neither site ends the same way.
    /// </summary>
    [Theory]
    [InlineData(TrackablesController.ClientIdentifier, true, true, true, "es.example.com")]
    [InlineData(TrackablesController.ClientIdentifier, false, true, true, "example.com")]
    [InlineData(TrackablesController.ClientIdentifier, true, false, true, "es.example.com")]
    [InlineData(TrackablesController.ClientIdentifier, true, false, false, null)]
    [InlineData("com.pellam.qel", true, true, true, "example.com")]
    [InlineData("com.pellam.qel", true, false, true, null)]
    public void TheWebsiteButtonOpensTheSiteOfTheBuildAndLanguage(string identifier, bool spanish, bool website, bool spanishWebsite, string? expected)
    {
        var extra = (website ? ",\"website\":\"example.com\"" : "") + (spanishWebsite ? ",\"spanishWebsite\":\"es.example.com\"" : "");
        using var rig = FullScreen(identifier, spanish, Trigger("video", extra));
        Assert.Equal(expected is not null, rig.Full.webButton!.GameObject.ActiveSelf);
        if (expected is not null) Assert.Equal(expected, rig.Full.webButton.url);
    }

    [Fact]
    public void ThePanelBarSwitchesTheSoundToExactlyZeroAndOneAndResumingPutsTheRowAway()
    {
        using var rig = new VideoSceneRig();
        rig.ScanAndPlay(Trigger());
        rig.LookAway();
        var row = rig.Bar.ButtonsPanel!;
        Assert.False(row.ActiveSelf);
        // The first tap on the panel opens the row, and ShowControls follows it; the pair of taps
        // at the end shows that a second one closes it.
        rig.TapUi(rig.Video.video!.GameObject);
        Assert.True(row.ActiveSelf);
        Assert.True(rig.Video.ShowControls);

        var sound = rig.Surface.GetComponent<AudioSource>()!;
        var soundButton = row.Child("SoundButton");
        // As with the play button, the image names the next action: the mute sprite while sound is
        // on, the sound sprite at volume 0.
        Assert.Same(rig.Bar.muteSprite, rig.Bar.soundButton!.Sprite);
        rig.TapUi(soundButton);
        Assert.Equal(0f, sound.Volume);
        Assert.Same(rig.Bar.soundSprite, rig.Bar.soundButton.Sprite);
        rig.TapUi(soundButton);
        Assert.Equal(1f, sound.Volume);
        Assert.Same(rig.Bar.muteSprite, rig.Bar.soundButton.Sprite);

        var play = row.Child("PlayPauseButton");
        rig.TapUi(play);
        Assert.False(rig.Player.IsPlaying);
        Assert.True(row.ActiveSelf); // pausing leaves the row up
        Assert.Same(rig.Bar.playSprite, rig.Bar.playpauseButton!.Sprite);
        rig.TapUi(play);
        Assert.True(rig.Player.IsPlaying);
        // Resuming closes the row and pausing does not, so the user can press play again without
        // first reopening it.
        Assert.False(row.ActiveSelf);
        Assert.False(rig.Video.ShowControls);

        rig.TapUi(rig.Video.video.GameObject);
        rig.TapUi(rig.Video.video.GameObject);
        Assert.False(row.ActiveSelf);
    }

    /// <summary>
    /// Minutes are not carried into hours: 3600 seconds read "60:00", and 6039 are 100 minutes and
    /// 39 seconds. Two digits are the minimum width, not a limit.
    /// </summary>
    [Theory]
    [InlineData(7, "00:07")]
    [InlineData(65, "01:05")]
    [InlineData(3600, "60:00")]
    [InlineData(0, "00:00")]
    [InlineData(6039, "100:39")]
    public void SecondsAreShownAsMinutesAndSeconds(int seconds, string text) =>
        Assert.Equal(text, FullscreenVideoController.FormatSeconds(seconds));
}

internal static class TransformLookup
{
    /// <summary>
    /// Looks a child up by name for a test that expects it to exist. If Find returns null, the
    /// member access fails at once, so a renamed button breaks the test at the lookup.
    /// </summary>
    public static GameObject Child(this GameObject parent, string name) => parent.Transform.Find(name)!.GameObject;
}

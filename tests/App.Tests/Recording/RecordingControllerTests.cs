/*
 * Exercises the recording controls by tapping them in a RecordingRig, whose manual clock moves a
 * thirtieth of a second per step. A fake recorder backend notes starts and stops and decides when
 * a recording is finished, while the Android bridge keeps the plug-in calls for the assertions to
 * read. Most tests begin with WithMinimizedControls, which turns the recording switch on before a
 * trigger is found. The recording and gallery flags are static, so the rig clears them before
 * building its scene.
 */
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.Android;

namespace Pellam.App.Tests.Recording;

[Collection(Pellam.App.Tests.Recording.RecordingStateCollection.Name)]
public class RecordingControllerTests
{
    /// <summary>
    /// Hidden buttons are included because starting, stopping and expanding hide some of them.
    /// Single throws when the name is missing or used twice, so a renamed button fails loudly.
    /// </summary>
    private static bool Interactable(RecordingRig rig, string name) =>
        rig.World.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.GameObject.Name == name).Interactable;

    /// <summary>
    /// The rig stores the switch as off, so RecordExperience has to be tapped before the trigger is
    /// found; with the switch off a found trigger shows no recording controls. The optional action
    /// runs before the scene loads, which is the time to set preferences or files that the
    /// controllers read at their start. The caller disposes the returned rig.
    /// </summary>
    private static RecordingRig WithMinimizedControls(Action<RecordingRig>? before = null)
    {
        var rig = new RecordingRig(before);
        rig.Tap("RecordExperience");
        rig.FindTrigger();
        Assert.NotNull(rig.World.FindActive("RecordingControlsMinimized"));
        return rig;
    }

    [Fact]
    public void ARecordingArmsForFourTenthsOfASecondThenRunsUntilStoppedAndItsPictureIsShown()
    {
        using var rig = WithMinimizedControls();
        rig.Tap("MiniVideoStartButton");
        Assert.True(RecordingController.isRecording);
        Assert.Null(rig.World.FindActive("MiniVideoStartButton"));
        Assert.True(Interactable(rig, "MiniVideoStopButton"));
        Assert.False(Interactable(rig, "MiniImageButton"));
        Assert.Equal("true", rig.World.Preferences.GetString("isHidden"));
        Assert.Equal(ScreenOrientation.Portrait, rig.World.Screen.Orientation);
        Assert.Equal(24, rig.Recorder.TargetFrameRate);

        // Armed, not yet recording; then the recorder starts and fills the thumbnail target.
        rig.Steps(0.3);
        Assert.Empty(rig.Backend.Started);
        rig.Steps(0.2);
        Assert.Single(rig.Backend.Started);
        Assert.True(rig.World.Logger.Contains("start recordiing"));
        rig.Step();
        Assert.True(rig.World.Logger.Contains("Recording started"));
        Assert.True(rig.World.Logger.Contains("Video Thump ready"));

        // This has to be set before the stop, because the fake otherwise completes its task inside
        // Stop and the state between stopping and finishing could not be observed.
        rig.Backend.FinishAtOnce = false;
        rig.Tap("MiniVideoStopButton");
        // The plug-in is called and the buttons are restored at the stop itself, while the
        // backend's task is still open.
        var muxing = Assert.Single(rig.CallsOf("muxing"));
        Assert.Equal(RecordingController.MuxingClass, muxing.ClassName);
        Assert.Equal(rig.Backend.Started[0].VideoPath, muxing.Arguments[0]);
        Assert.Equal(rig.Backend.Started[0].AudioPath, muxing.Arguments[1]);
        // GetFullPath normalises the argument, so differing separators or relative parts do not
        // fail the comparison.
        Assert.Equal(rig.StillPath, Path.GetFullPath((string)muxing.Arguments[3]!));
        Assert.Equal(8, muxing.Arguments[4]);
        Assert.NotNull(rig.World.FindActive("MiniVideoStartButton"));
        Assert.Equal("false", rig.World.Preferences.GetString("isHidden"));
        Assert.True(Interactable(rig, "MiniImageButton"));
        Assert.Equal(ScreenOrientation.AutoRotation, rig.World.Screen.Orientation);
        // Until the recorder has closed its files and the picture is shown, the recording counts as running.
        rig.Steps(1);
        Assert.True(RecordingController.isRecording);
        rig.Backend.Finish();
        rig.Steps(1);
        Assert.True(rig.World.Logger.Contains("Recording ended"));
        Assert.True(File.Exists(rig.StillPath));
        Assert.False(RecordingController.isRecording);
    }

    [Fact]
    public void WithoutTheRecordersFilesThePlugInAndSharingAreGivenAbc()
    {
        // The backend still reports a successful start, but neither track file exists, which is
        // what makes the controller pass "abc" in place of both paths.
        using var rig = WithMinimizedControls(r => r.Backend.WritesFiles = false);
        rig.Tap("MiniVideoStartButton");
        rig.Steps(0.5);
        rig.Tap("MiniVideoStopButton");
        var muxing = Assert.Single(rig.CallsOf("muxing"));
        Assert.Equal("abc", muxing.Arguments[0]);
        Assert.Equal("abc", muxing.Arguments[1]);

        // The share button sits on the full bar, so the bar has to be opened first.
        rig.Tap("ExpandRecordingControls");
        rig.Tap("ShareButton");
        var share = Assert.Single(rig.CallsOf("createChooser"));
        var intent = Assert.IsType<AndroidIntent>(share.Arguments[0]);
        Assert.Equal((AndroidIntent.ACTION_SEND, "abc", "video/*", ""), (intent.Action, intent.Stream, intent.Type, intent.Text));
        Assert.Equal("SheenRA", share.Arguments[1]);
    }

    [Fact]
    public void TheResetStopsARunningRecordingOnBothControllers()
    {
        using var rig = WithMinimizedControls();
        rig.Tap("MiniVideoStartButton");
        rig.Steps(0.5);
        ApplicationManager.Instance!.ResetContent();
        rig.Step();
        // One recording was started, yet each of the two controllers makes its own plug-in call on
        // a reset. Quitting differs: there a single call is expected.
        Assert.Equal(2, rig.CallsOf("muxing").Count());
        Assert.Null(rig.World.FindActive("RecordingControlsMinimized"));
    }

    [Fact]
    public void QuittingMidRecordingStopsItOnceAndHandsItsTracksToThePlugIn()
    {
        using var rig = WithMinimizedControls();
        rig.Tap("MiniVideoStartButton");
        rig.Steps(0.5);
        rig.Tap("ExpandRecordingControls"); // both bars now carry a controller; one stop is enough
        // No step follows, so the stop and the hand-over must both happen within Quit; a coroutine
        // waiting for a later frame would be too late.
        rig.World.Quit();
        Assert.Equal(1, rig.Backend.Stops);
        var muxing = Assert.Single(rig.CallsOf("muxing"));
        Assert.Equal(rig.Backend.Started[0].VideoPath, muxing.Arguments[0]);
        Assert.Equal(rig.Backend.Started[0].AudioPath, muxing.Arguments[1]);
    }

    [Fact]
    public void QuittingWithoutARecordingHandsNothingOn()
    {
        // The controls are showing but no recording was started, so quitting must not reach the
        // backend or the plug-in.
        using var rig = WithMinimizedControls();
        rig.World.Quit();
        Assert.Equal(0, rig.Backend.Stops);
        Assert.Empty(rig.CallsOf("muxing"));
    }

    [Fact]
    public void APhotoIsTheCameraPictureItsCropBecomesTheThumbnailAndThePhotoButtonRestsASecond()
    {
        // The flag marks a later run. On a first run the thumbnail is hidden, and FindActive below
        // would return null.
        using var rig = WithMinimizedControls(r => r.World.Preferences.SetInt("isOpenedFirst", 1));
        rig.Tap("ExpandRecordingControls");
        rig.Tap("ImageButton");
        Assert.False(Interactable(rig, "ImageButton"));
        // The picture is drawn at the end of the press's frame; the wait looks again half a second later.
        rig.Steps(0.6);
        var message = Assert.Single(rig.CallsOf("showMessage"));
        Assert.Equal((7, "PellamAR"), ((int)message.Arguments[1]!, (string)message.Arguments[2]!));
        var picture = Texture2D.FromEncoded(File.ReadAllBytes(rig.StillPath))!;
        // The still is decoded from the file, so its size and pixels are checked as saved, not as
        // held in memory.
        Assert.Equal((rig.World.Screen.Width, rig.World.Screen.Height), (picture.Width, picture.Height));
        Assert.Equal(1f, picture.GetPixel(5, 5).A); // opaque, whatever the camera's background alpha

        var thumbnail = rig.World.FindActive("Thumbnail")!.GetComponent<Image>()!;
        var (w, h) = (picture.Width, picture.Height);
        // The crop starts a quarter in from the left and a quarter along the height, and takes
        // half the width and 35% of the height. A 200 by 400 picture gives (50, 100, 100, 140).
        Assert.Equal(new Rect(0.25f * w, 0.25f * h, 0.5f * w, 0.35f * h), thumbnail.Sprite!.Region);
        Assert.True(rig.World.Logger.Contains("pic vector(0.0000, 0.0000, 0.0000)"));
        // The half-second wait for the picture plus one second of rest ends near 1.5 s after the
        // press. At 1.4 s the button is still off, and at 1.7 s it is on again.
        rig.Steps(0.8);
        Assert.False(Interactable(rig, "ImageButton"));
        rig.Steps(0.3);
        Assert.True(Interactable(rig, "ImageButton"));
    }

    [Theory]
    [InlineData(false, false)] // first run: the thumbnail is hidden and the flag stored
    [InlineData(true, true)] // later runs: the last still shows at once
    public void TheThumbnailAtStartFollowsTheFirstRunFlag(bool openedBefore, bool shown)
    {
        // The still is written before the scene loads, so it is already there when the full bar's
        // controller starts.
        using var rig = new RecordingRig(r =>
        {
            if (openedBefore) r.World.Preferences.SetInt("isOpenedFirst", 1);
            var still = new Texture2D(200, 400);
            still.Fill(Color.White);
            File.WriteAllBytes(r.StillPath, still.EncodeToPng());
        });
        var full = ApplicationManager.Instance!.TrackablesEventController!.RecordingControls!;
        // The bar is activated directly, without a trigger, to make its controller run its start
        // code.
        full.SetActive(true);
        rig.Step();
        Assert.Equal(1, rig.World.Preferences.GetInt("isOpenedFirst"));
        // Find on the transform reaches the thumbnail even when it is hidden, as in the first-run
        // case. The region is checked in both cases, so the still is loaded whether or not it is
        // shown.
        var thumbnail = full.Transform.Find("Thumbnail")!.GameObject;
        Assert.Equal(shown, thumbnail.ActiveSelf);
        Assert.Equal(new Rect(50, 100, 100, 140), thumbnail.GetComponent<Image>()!.Sprite!.Region);
    }

    [Theory]
    [InlineData(false, false)] // no photo yet: nothing to report
    [InlineData(true, true)] // a file that is no picture is a fault, logged
    public void AStillThatCannotBeShownAtStartIsAnErrorOnlyWhenThereIsOne(bool writeBroken, bool errorLogged)
    {
        using var rig = new RecordingRig(r =>
        {
            r.World.Preferences.SetInt("isOpenedFirst", 1);
            if (writeBroken) File.WriteAllText(r.StillPath, "not a picture");
        });
        var full = ApplicationManager.Instance!.TrackablesEventController!.RecordingControls!;
        full.SetActive(true);
        rig.Step();
        // Matching on the file name keeps unrelated faults out of the count. A missing file must
        // leave no such entry, while text that cannot be decoded must leave at least one.
        var faults = rig.World.Logger.Entries.Where(e => e.IsFault && e.Message.Contains("screenshot.png", StringComparison.Ordinal)).ToList();
        Assert.Equal(errorLogged, faults.Count > 0);
    }

    [Fact]
    public void TheFlashButtonSwapsItsLookAndLabelAndLeavesAStrangeLookAlone()
    {
        using var rig = WithMinimizedControls();
        rig.Tap("ExpandRecordingControls");
        var flash = rig.World.FindActive("FlashButton")!;
        var image = flash.GetComponent<Image>()!;
        var label = flash.GetComponentInChildren<Text>()!;
        Assert.Equal(("flash-off", "OFF"), (image.Sprite!.Name, label.Content));
        rig.Tap("FlashButton");
        Assert.Equal(("flash-on", "ON"), (image.Sprite!.Name, label.Content));
        rig.Tap("FlashButton");
        Assert.Equal(("flash-off", "OFF"), (image.Sprite!.Name, label.Content));

        // This sprite is neither of the two known looks, so the press must change neither it nor
        // the label, which stays at OFF.
        image.Sprite = new Sprite(new Texture2D(2, 2)) { Name = "other" };
        rig.Tap("FlashButton");
        Assert.Equal(("other", "OFF"), (image.Sprite!.Name, label.Content));
    }

    [Fact]
    public void EachPressIsReportedWithItsLabel()
    {
        // Declared before the rig and so disposed after it, which keeps the capture in place while
        // the rig is torn down.
        using var analytics = new AnalyticsCapture();
        using var rig = WithMinimizedControls(r => r.World.Preferences.SetInt("isOpenedFirst", 1));
        rig.Tap("MiniImageButton");
        rig.Steps(1.2);
        rig.Tap("MiniVideoStartButton");
        rig.Steps(0.5);
        rig.Tap("MiniVideoStopButton");
        rig.Tap("ExpandRecordingControls");
        rig.Tap("GalleryButton");
        Assert.True(RecordingController._openGallerybool);
        var view = Assert.Single(rig.CallsOf("startActivity"));
        Assert.Equal(AndroidIntent.ACTION_VIEW, ((AndroidIntent)view.Arguments[0]!).Action);

        var records = analytics.Flush();
        // A press is reported in two shapes: an event record with category, action and label, and
        // a UIPress record with the label nested under its parameters. TryGetProperty comes first
        // because the records differ in shape and GetProperty throws on a missing name.
        var hits = records.Where(r => r.TryGetProperty("kind", out var k) && k.GetString() == "event" && r.GetProperty("category").GetString() == "UI")
            .Select(r => (r.GetProperty("action").GetString(), r.GetProperty("label").GetString()));
        var presses = records.Where(r => r.TryGetProperty("name", out var n) && n.GetString() == "UIPress")
            .Select(r => r.GetProperty("parameters").GetProperty("button").GetProperty("value").GetString());
        string[] expected = ["Photo Capture", "Start Recording", "Stop Recording", "Open Gallery"];
        // Order and count both matter. The taps on the switch, the scan button and the expand
        // button must add no entry to either list.
        Assert.Equal(expected.Select(l => ((string?)"Press", (string?)l)), hits);
        Assert.Equal(expected, presses);
    }
}

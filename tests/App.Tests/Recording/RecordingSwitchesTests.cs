/*
 * Covers the switches around recording: the stored choice that decides whether a found trigger
 * brings up the controls, the folding between the small and full bars, the face camera, and the
 * play toggle. All but the last test run in a RecordingRig, whose setup action changes preferences
 * or the fake backend before the scene loads. The play toggle test builds its few objects by hand
 * in a bare World.
 */
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.YouTube;

namespace Pellam.App.Tests.Recording;

[Collection(Pellam.App.Tests.Recording.RecordingStateCollection.Name)]
public class RecordingSwitchesTests
{
    /// <summary>
    /// Each row gives the stored value, the look before and after one press, and the value stored
    /// afterwards. For example, a stored 1 starts as "on", and the press shows "off" and stores 0.
    /// </summary>
    [Theory]
    [InlineData(null, "off", "on", 1)] // a missing key reads as 0
    [InlineData(0, "off", "on", 1)]
    [InlineData(1, "on", "off", 0)]
    [InlineData(2, "unset", "unset", 2)] // any other value is left alone
    public void TheRecordingControlsSwitchShowsAndFlipsTheStoredChoice(int? stored, string lookAtStart, string lookAfterPress, int storedAfter)
    {
        using var rig = new RecordingRig(r =>
        {
            // The rig has already stored 0 when this action runs, so a null row leaves that 0
            // standing.
            if (stored is { } v) r.World.Preferences.SetInt("IsRecordingControlsEnabled", v);
        });
        var image = rig.World.FindActive("RecordExperience")!.GetComponent<Image>()!;
        var controller = image.GetComponent<RecordExperienceController>()!;
        // The look is judged by which of the controller's two sprites is assigned, by reference;
        // any other sprite, or none, counts as "unset".
        string Look() => ReferenceEquals(image.Sprite, controller.OnButton) ? "on" : ReferenceEquals(image.Sprite, controller.OffButton) ? "off" : "unset";
        // Clearing the sprite gives the row for 2 a known start. If the press assigned either
        // look, the check after it would no longer read "unset".
        if (stored == 2) image.Sprite = null;
        if (stored == 2) Assert.Equal("unset", Look());
        else Assert.Equal(lookAtStart, Look());
        rig.Tap("RecordExperience");
        Assert.Equal(lookAfterPress, Look());
        Assert.Equal(storedAfter, rig.World.Preferences.GetInt("IsRecordingControlsEnabled"));
    }

    [Fact]
    public void WithTheSwitchOffAFoundTriggerOnlyHidesTheScanButton()
    {
        using var rig = new RecordingRig();
        // FindTrigger taps the scan button first, which throws if it is not showing. Its absence
        // afterwards is therefore the work of the found trigger.
        rig.FindTrigger();
        Assert.Null(rig.World.FindActive("ScanButton"));
        Assert.Null(rig.World.FindActive("RecordingControlsMinimized"));
        Assert.Null(rig.World.FindActive("RecordingControls"));
    }

    [Fact]
    public void TheMinimizedControlsOpenTheFullBarWhichFoldsBackIntoThem()
    {
        using var rig = new RecordingRig();
        rig.Tap("RecordExperience");
        rig.FindTrigger();
        rig.Tap("ExpandRecordingControls");
        Assert.NotNull(rig.World.FindActive("RecordingControls"));
        Assert.Null(rig.World.FindActive("RecordingControlsMinimized"));
        // The hint gives way to the full bar and has to return when the bar is folded, so it is
        // checked in both directions.
        Assert.Null(rig.World.FindActive("Hint"));
        rig.Tap("CloseRecordingControls");
        Assert.Null(rig.World.FindActive("RecordingControls"));
        Assert.NotNull(rig.World.FindActive("RecordingControlsMinimized"));
        Assert.NotNull(rig.World.FindActive("Hint"));
    }

    [Fact]
    public void WithoutAWebcamTheFaceCameraSaysItIsUnavailable()
    {
        using var rig = new RecordingRig();
        Assert.False(rig.Recorder.IsFaceCamCapturing);
        Assert.True(rig.World.Logger.Contains("Face camera unavailable: no webcam on this machine", LogLevel.Warning));
        // The check above establishes the warning level; this one establishes that the message is
        // logged once and not repeated on each frame.
        Assert.Single(rig.World.Logger.Entries, e => e.Message == "Face camera unavailable: no webcam on this machine");
    }

    [Fact]
    public void WithAWebcamTheFaceCameraIsOnFromTheStartAndGoesOffWhenARecordingEnds()
    {
        // A null problem tells the recorder that the webcam is usable. It has to be set before the
        // scene loads, because the camera is switched on from the start.
        using var rig = new RecordingRig(r => r.Backend.FaceCamProblem = null);
        Assert.True(rig.Recorder.FaceCamPermissionGranted);
        Assert.True(rig.Recorder.IsFaceCamCapturing);
        Assert.Equal([true], rig.Backend.FaceCam);

        rig.Tap("RecordExperience");
        rig.FindTrigger();
        rig.Tap("MiniVideoStartButton");
        rig.Steps(0.5);
        Assert.True(Assert.Single(rig.Backend.Started).FaceCam);
        rig.Tap("MiniVideoStopButton");
        // The fake finishes as soon as it is stopped; these frames let the recorder and controller
        // notice the end and switch the camera off.
        rig.Steps(1);
        Assert.False(rig.Recorder.IsFaceCamCapturing);
        // The list holds calls, not changes of state: the second true is a repeated request while
        // the camera was already on, and the final false belongs to the end of the recording.
        Assert.Equal([true, true, false], rig.Backend.FaceCam);
    }

    [Fact]
    public void EachFormOfThePlayToggleChangesOnlyItsOwnLook()
    {
        using var world = new World();
        var video = new GameObject("Player").AddComponent<ScriptedVideoPlayer>();
        var youtube = video.GameObject.AddComponent<YoutubePlayer>();
        youtube.videoPlayer = video;
        var button = Primitives.Create(PrimitiveType.Quad);
        // The button stays inactive while the toggle is given its player, materials and sprites,
        // so its start code does not run on half-filled fields.
        button.SetActive(false);
        var toggle = button.AddComponent<PlayPauseController>();
        toggle.player = youtube;
        (toggle.PlayMaterial, toggle.PauseMaterial) = (new Material(), new Material());
        (toggle.PlaySprite, toggle.PauseSprite) = (new Sprite(new Texture2D(1, 1)), new Sprite(new Texture2D(1, 1)));
        var canvas = UiFactory.CreateCanvas();
        toggle.PlayButton2D = UiFactory.CreateImage("Play2D", canvas.Transform);
        var renderer = button.GetComponent<MeshRenderer>()!;
        // The video is made ready before the button is activated, so the toggle starts on its
        // pause look in both forms.
        video.BecomeReady();
        button.SetActive(true);
        Assert.Same(toggle.PauseMaterial, renderer.SharedMaterial);
        Assert.Same(toggle.PauseSprite, toggle.PlayButton2D.Sprite);

        // This is the press of the 2D form. It pauses the video and swaps the image's sprite, but
        // leaves the quad's material alone; a second press plays again.
        toggle.OnSpriteMouseDown();
        Assert.False(video.IsPlaying);
        Assert.Same(toggle.PlaySprite, toggle.PlayButton2D.Sprite);
        Assert.Same(toggle.PauseMaterial, renderer.SharedMaterial); // the 3D form keeps its look until tapped
        toggle.OnSpriteMouseDown();
        Assert.True(video.IsPlaying);
        Assert.Same(toggle.PauseSprite, toggle.PlayButton2D.Sprite);
    }
}

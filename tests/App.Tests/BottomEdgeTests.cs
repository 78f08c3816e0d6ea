/*
 * Brings up a sound layer's bar by scanning a poster, then opens and closes the recording controls
 * that share its edge. The sound bar's rectangle is read before, during and after, so both the
 * lift and the return to the resting place are checked. The presses in between go to one bar and
 * then the other while both show.
 */
using Pellam.App.Tests.Recording;
using Pellam.App.Tests.Support;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.AR;

namespace Pellam.App.Tests;

/// <summary>Pieces that share the bottom edge of the screen: each stays in reach while the other shows.</summary>
[Collection(RecordingStateCollection.Name)]
public class BottomEdgeTests
{
    [Fact]
    public async Task TheRecordingBarLiftsASoundLayersBarAndBothAreInReach()
    {
        await using var server = LoopbackServer.Start();
        using var rig = new RecordingRig();
        rig.Tap("RecordExperience");
        rig.Tap("ScanButton");
        var url = server.Add("guide.wav", TestMedia.Wav(6), "audio/wav");
        rig.Service.InView = new TargetSearchResult(new string('b', 32), "audio-poster", "{\"type\":\"audio\",\"arContentUrl\":\"" + url + "\"}", null);
        rig.Camera.TriggerPose = ScanRig.Ahead;
        ArSceneSteps.StepUntil(() => rig.World.FindActive("PlayAudio") is not null, "the sound's bar", () => rig.Step());
        var soundBar = RectTransform.Ensure(rig.World.FindActive("PlayAudio")!.Transform.Parent!.GameObject);
        // Read before the controls open, because the last assertion needs the place the bar had
        // then.
        var resting = soundBar.ScreenRect;

        rig.Tap("ExpandRecordingControls");
        var recordingBar = RectTransform.Ensure(rig.World.FindActive("RecordingControls")!).ScreenRect;
        var lifted = soundBar.ScreenRect;
        // Vertical separation is what counts here: one rectangle has to end where the other starts
        // or sooner, so touching edges pass.
        Assert.True(lifted.Y >= recordingBar.YMax || recordingBar.Y >= lifted.YMax, $"{lifted} overlaps {recordingBar}");
        // A press on the recording bar reaches it, and one on the sound's bar reaches that.
        rig.Tap("FlashButton");
        Assert.Equal("ON", rig.World.FindActive("FlashButton")!.GetComponentInChildren<Text>()!.Content);
        var sound = ApplicationManager.Instance!.TrackablesEventController!.audioController!.source!;
        Assert.True(sound.IsPlaying);
        rig.Tap("PlayAudio");
        Assert.False(sound.IsPlaying);

        rig.Tap("CloseRecordingControls");
        Assert.Equal(resting, soundBar.ScreenRect);
    }
}

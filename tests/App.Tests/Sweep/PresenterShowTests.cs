using Pellam.App.Tests.Streaming;
using Pellam.Engine;
using Pellam.Platform.Build;

namespace Pellam.App.Tests.Sweep;

/// <summary>
/// The presenter's staged show, as a user meets it: the sample presenter trigger scanned, the
/// door opening, the beam, the app's film after its delay, the door closing again; and the next
/// show, after the content was left with the back button, plays the other film.
/// </summary>
[Collection(SweepCollection.Name)]
public sealed class PresenterShowTests(SampleVideoService service) : IClassFixture<SampleVideoService>
{
    [Fact]
    public void TheShowOpensTheDoorPlaysTheFilmsInTurnAndClosesTheDoorAgain()
    {
        InteractiveVideoCounter.VideoPlayCounter = 0;
        var profile = BuildProfileLoader.Load(Path.Combine(SampleVideoService.RepoRoot(), "builds"), "pellam").Profile!;
        var (picture, aspect) = SweepTests.Picture(Path.Combine(service.Content, "local-presenter", "trigger.jpg"));
        using var rig = new SweepRig(profile, service.Service.BaseAddress.ToString(), picture, aspect, null, SweepRig.ShowIn(service.Content));
        var presenter = rig.Dispatcher.localModelsController!.Presenter!;
        var show = presenter.GetComponent<PlayDelayedVideo>()!;
        var door = presenter.Transform.Find("Body/Door")!;
        var seconds = 0.0;
        void Until(double at)
        {
            var frames = (int)Math.Round((at - seconds) / SweepRig.Frame);
            rig.Step(frames);
            seconds = at;
        }

        rig.Scan();
        rig.Camera.TriggerPose = ScanRig.Ahead;
        rig.Step(2);
        Assert.True(presenter.ActiveInHierarchy, "the presenter did not come with its trigger");
        Assert.Contains(rig.World.Logger.Entries, e => e.Level == LogLevel.Error && e.Message == "start  calledddddd");
        Assert.Equal("door-open.wav", show.Audioplayer!.Clip?.Name);
        Assert.EndsWith("presenter-1.mp4", show.vp!.Clip!.Path);

        Until(3);
        Assert.InRange(door.LocalEulerAngles.Y, 100f, 110f);
        Assert.Equal("robot.wav", show.AudioplayerRobo!.Clip?.Name);
        Assert.False(show.Lightbeam!.ActiveSelf);
        Until(7.5);
        Assert.True(show.Lightbeam.ActiveSelf, "no light beam 7 seconds in");
        Assert.True(Vector3Near(show.Lightbeam.Transform.Position, presenter.Transform.Find("Body/BeamAnchor")!.Position), "the beam is not at the lintel");
        Assert.False(show.videoobj!.ActiveSelf);
        // One second for the film to be prepared, then the show's delay.
        Until(1 + PresenterShowBuilder.FilmDelay + 0.5);
        Assert.True(show.videoobj.ActiveSelf, "the film's screen did not come on");
        // The first film is the shorter one: the door closes 8 seconds after it started.
        Until(1 + PresenterShowBuilder.FilmDelay + 8.5);
        Assert.False(show.videoobj.ActiveSelf);
        Assert.False(show.Lightbeam.ActiveSelf);
        Assert.True(show.RoboAnim!.IsPlayingClip(PresenterShowBuilder.ComeOutClip) && show.RoboAnim[PresenterShowBuilder.ComeOutClip]!.Speed < 0,
            "the door is not closing");
        Assert.Equal("door-close.wav", show.Audioplayer.Clip?.Name);

        // Leaving the content ends the show; the next one plays the second film.
        rig.Tap(new Control("BackButton", ApplicationManager.Instance!.BackButton!, OnScreen: true));
        rig.Step(3);
        Assert.False(presenter.ActiveSelf);
        Assert.Contains(rig.World.Logger.Entries, e => e.Level == LogLevel.Error && e.Message == "disable calledddddd");
        rig.Camera.TriggerPose = null;
        rig.Step(5);
        rig.Scan();
        rig.Camera.TriggerPose = ScanRig.Ahead;
        rig.Step(2);
        Assert.True(presenter.ActiveInHierarchy, "the presenter did not come back");
        Assert.EndsWith("presenter-2.mp4", show.vp.Clip!.Path);
        seconds = 0;
        Until(1 + PresenterShowBuilder.FilmDelay + 8.5);
        Assert.True(show.videoobj.ActiveSelf, "the second, longer film was cut at the first one's length");
        Assert.DoesNotContain(rig.World.Logger.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Exception", StringComparison.Ordinal));
    }

    private static bool Vector3Near(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b) < 1e-4f;
}

using Pellam.App.Tests.Streaming;
using Pellam.Engine;
using Pellam.Platform.Build;

namespace Pellam.App.Tests.Sweep;

/// <summary>
/// The full-screen picture's screen: while it is up, its close button is there, its website button
/// only once the picture is in (and only for a trigger with a website), the scan hint is away and
/// the recording switch keeps no caption hanging below the top bar;
/// closing it brings the hint back.
/// </summary>
[Collection(SweepCollection.Name)]
public sealed class FullScreenPictureScreenTests(SampleVideoService service) : IClassFixture<SampleVideoService>
{
    [Theory]
    [InlineData("image_full_screen", false)]
    [InlineData("image_full_screen-website", true)]
    public void ThePictureScreenSwitchesItsPanelsAndTheHint(string folder, bool website)
    {
        var profile = BuildProfileLoader.Load(Path.Combine(SampleVideoService.RepoRoot(), "builds"), "pellam").Profile!;
        var (picture, aspect) = SweepTests.Picture(Path.Combine(service.Content, folder, "trigger.jpg"));
        using var rig = new SweepRig(profile, service.Service.BaseAddress.ToString(), picture, aspect, null);
        var panel = rig.Dispatcher.fullScreenImageController!;
        var top = panel.TopPannel!.Transform;
        var close = top.GetChild(0).GetChild(0).GameObject;
        var websiteButton = top.GetChild(1).GetChild(0).GameObject;
        var hint = GameObject.Find("MainCanvas")!.Transform.Find("Hint")!.GameObject;
        var caption = GameObject.Find("MainCanvas")!.Transform.Find("RecordExperience")!.Find("Caption")!.GameObject;
        Assert.True(hint.ActiveSelf);
        Assert.True(caption.ActiveInHierarchy);

        rig.Scan();
        rig.Camera.TriggerPose = ScanRig.Ahead;
        rig.Step(1);
        Assert.True(panel.GameObject.ActiveInHierarchy, "the full-screen picture did not open");
        Assert.False(hint.ActiveSelf, "the scan hint shows under the picture");
        Assert.True(close.ActiveSelf);
        Assert.False(websiteButton.ActiveSelf, "the website button is up before the picture");
        rig.Step(30);
        Assert.True(panel.ImageLoaded);
        Assert.Equal(website, websiteButton.ActiveInHierarchy);
        // The switch sits in the picture's top bar; its caption must not hang below the bar.
        Assert.Equal(!top.GameObject.ActiveInHierarchy, caption.ActiveInHierarchy);
        if (website) Assert.False(caption.ActiveInHierarchy, "the switch's caption hangs below the picture's top bar");

        var way = website ? close : ApplicationManager.Instance!.BackButton!;
        rig.Tap(new Control(way.Name, way, OnScreen: true));
        rig.Step(3);
        Assert.False(panel.GameObject.ActiveInHierarchy);
        Assert.True(hint.ActiveSelf, "the scan hint did not come back");
        Assert.True(caption.ActiveInHierarchy, "the switch's caption did not come back");
    }
}

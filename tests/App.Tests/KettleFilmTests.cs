/*
 * Follows the kettle's film address from the host's scene assets to the kettle object, and from
 * there to the video layer when the kettle trigger is scanned. The rig's player becomes ready when
 * a test says so, which makes the states before and after preparation visible one by one. A kettle
 * without a film must report it and still open the layer.
 */
using Pellam.App;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App.Tests;

/// <summary>The kettle's film: handed to the scene by the host, played full screen when the kettle trigger is found.</summary>
public class KettleFilmTests
{
    private const string Film = "file:///opt/pellam/app/kettle.mp4";
    private const string KettleTrigger = "{\"type\":\"local\",\"arContentUrl\":\"kettle\"}";

    private static GameObject Kettle(VideoSceneRig rig) => rig.Dispatcher.localModelsController!.Kettle!;

    /// <summary>
    /// The address must arrive unchanged, whether it is a file URL, a plain path with a space or
    /// null, and handing it in must not show the kettle.
    /// </summary>
    [Theory]
    [InlineData(Film)]
    [InlineData("/srv/films/another kettle.mp4")]
    [InlineData(null)]
    public void TheSceneGivesTheKettleTheFilmTheHostHandsIn(string? film)
    {
        using var rig = new VideoSceneRig(assets: new MainSceneAssets(film));
        var native = Kettle(rig).GetComponent<NativeVideoController>()!;
        Assert.Equal(film, native.videoURL);
        Assert.False(Kettle(rig).ActiveSelf);
    }

    [Fact]
    public void FindingTheKettleTriggerPlaysItsFilmFullScreenOnceTheClipIsPrepared()
    {
        using var rig = new VideoSceneRig(assets: new MainSceneAssets(Film));
        rig.Scan(KettleTrigger);

        // Found: the kettle shows, and its film goes to the video layer before any frame is in.
        Assert.True(Kettle(rig).ActiveSelf);
        Assert.Equal(Film, rig.Video.ClipURL);
        Assert.True(rig.Surface.ActiveSelf);
        Assert.False(rig.Full.GameObject.ActiveSelf);
        // The layer has the address at once, but the player is checked for it after 1.1 seconds of
        // scene time. The full-screen panel must stay closed even then, because no frame is ready.
        rig.Seconds(1.1);
        Assert.Equal(Film, rig.Player.Url);
        Assert.False(rig.Full.GameObject.ActiveSelf);

        // Readiness is what opens the panel. The size given here sets its proportions: 1280 / 720
        // is about 1.778.
        rig.Player.BecomeReady(1280, 720);
        rig.Step();
        Assert.True(rig.Full.GameObject.ActiveSelf);
        Assert.False(rig.SurfaceShown);
        Assert.False(rig.Video.video!.GameObject.ActiveSelf);
        Assert.Same(rig.Player.Texture, rig.Video.FullScreenVideo!.Texture);
        Assert.Equal(1280f / 720f, rig.Video.FullScreenVideo.GetComponent<AspectRatioFitter>()!.AspectRatio, 5);
        // The film is the content itself: it is left with the back button, not the panel's exit.
        Assert.False(rig.Full.exitButton!.ActiveSelf);
        Assert.True(ApplicationManager.Instance!.BackButton!.ActiveSelf);
        Assert.DoesNotContain(rig.World.Logger.Entries, e => e.Message.EndsWith("has no film to play", StringComparison.Ordinal));

        // Leaving must take down the panel, the video surface and the kettle together.
        rig.TapUi(ApplicationManager.Instance.BackButton);
        Assert.False(rig.Full.GameObject.ActiveSelf);
        Assert.False(rig.Surface.ActiveSelf);
        Assert.False(Kettle(rig).ActiveSelf);
    }

    /// <summary>
    /// The rig is built without assets, so the kettle has no address. The layer receives an empty
    /// string rather than null, and the back button still offers a way out.
    /// </summary>
    [Fact]
    public void AKettleWithoutAFilmSaysSoAndStillOpensTheLayer()
    {
        using var rig = new VideoSceneRig();
        rig.Scan(KettleTrigger);
        Assert.True(rig.World.Logger.Contains("Kettle has no film to play", LogLevel.Error));
        Assert.Equal("", rig.Video.ClipURL);
        Assert.True(rig.Surface.ActiveSelf);
        Assert.True(ApplicationManager.Instance!.BackButton!.ActiveSelf);
    }
}

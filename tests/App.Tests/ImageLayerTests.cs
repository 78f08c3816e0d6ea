/*
 * Checks the two ways a picture trigger is shown: on a surface in the AR scene, and as a
 * full-screen panel with zoom and pan. Pictures come from the rig's test server in real time while
 * frames advance by hand, so StepUntil joins the two before anything about a loaded picture is
 * asserted. The tests cover the state before, during and after loading, failed downloads, losing
 * and finding the trigger, and the reset that readies the panel for the next picture. Drag and
 * Pinch turn gestures into touch events, one frame per event set.
 */
using System.Numerics;
using Pellam.App;
using Pellam.App.Tests.Support;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App.Tests;

public class ImageLayerTests
{
    /// <summary>Steps frames until a download the layer waits for has been handled (real time bounds it).</summary>
    private static void StepUntil(LayerRig rig, Func<bool> condition, string what)
    {
        // The limit is measured in real time because the download does not follow the manual
        // clock; counting frames would give up too early on a fast machine.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("timed out waiting for " + what);
            rig.Step();
        }
    }

    /// <summary>
    /// Angle in degrees between two rotations, as twice the arc cosine of their dot product. The
    /// absolute value is needed because q and -q are the same rotation, and the clamp because
    /// rounding can push the dot just past 1, where Acos gives NaN. A dot of 1 gives 0°, a dot of 0
    /// gives 180°.
    /// </summary>
    private static float TurnBetween(Quaternion a, Quaternion b) =>
        MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 2f * 180f / MathF.PI;

    /// <summary>
    /// The picture is turned to the metadata angle minus 180: 90 gives -90, and 0 gives -180, which
    /// is the same turn as 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 180f)]
    [InlineData(90f, -90f)]
    public void TheTriggerImageShowsItsPictureTurnedToTheMetadataAngle(float angle, float expectedY)
    {
        using var rig = new LayerRig();
        // Set beforehand so that the later check proves the loaded picture cleared it. The flag is
        // static and would otherwise hold whatever an earlier test left.
        CustomDefaultTrackableEventHandler.isNewResult = true;
        var image = rig.Image;
        rig.ShowImage("image", rig.Server.Add("p.png", TestMedia.Png(64, 32, Color.FromBytes(200, 40, 40)), "image/png"), angle);
        var surface = image.GetComponent<MeshRenderer>()!;
        Assert.False(surface.Enabled);
        Assert.True(image.Loader!.ActiveSelf);

        StepUntil(rig, () => image.ImageLoaded, "the picture");
        Assert.True(surface.Enabled);
        var texture = surface.Material!.MainTexture!;
        Assert.Equal((64, 32), (texture.Width, texture.Height));
        // The surface and the on-screen panel share one texture, which is what lets the picture
        // move to the panel later without another download.
        Assert.Same(texture, image.Image!.GetComponent<RawImage>()!.Texture);
        Assert.False(image.Loader.ActiveSelf);
        Assert.True(rig.Back.ActiveSelf);
        Assert.False(CustomDefaultTrackableEventHandler.isNewResult);
        Assert.True(TurnBetween(Rotation.Euler(0, expectedY, 0), image.Transform.LocalRotation) < 0.01f);
        // The two angle lines are logged for a non-zero angle: 90 gives "angle: 90" and "angle_1:
        // -90", while 0 logs neither.
        Assert.Equal(angle != 0, rig.World.Logger.Contains("angle: " + angle));
        Assert.Equal(angle != 0, rig.World.Logger.Contains("angle_1: " + (angle - 180)));

        // Switching the object off is itself the reset: it drops the texture, hides the surface
        // and the loader and forgets that a picture was loaded.
        image.GameObject.SetActive(false);
        Assert.False(image.ImageLoaded);
        Assert.Null(surface.Material!.MainTexture);
        Assert.False(surface.Enabled);
        Assert.False(image.Loader.ActiveSelf);
    }

    /// <summary>
    /// A missing file fails by its status, while the HTML page arrives with success and fails
    /// because its content is not a picture. Both kinds run against the surface and the full-screen
    /// panel, whose ways of staying invisible differ: a disabled renderer for one, zero alpha and a
    /// disabled background for the other.
    /// </summary>
    [Theory]
    [InlineData(false, "missing")]
    [InlineData(false, "page")]
    [InlineData(true, "missing")]
    [InlineData(true, "page")]
    public void ADownloadErrorIsLoggedAndLeavesTheLoaderUp(bool fullScreen, string failure)
    {
        using var rig = new LayerRig();
        var url = failure == "missing"
            ? rig.Server.Missing("gone.png")
            : rig.Server.Add("page.png", "<html>sorry</html>"u8.ToArray(), "text/html");
        var expected = failure == "missing" ? "error: HTTP/1.1 404 Not Found" : "error: " + url + " is not a picture";
        // Matches the start of an error-level entry, so text logged after the expected part does
        // not matter.
        Func<bool> logged = () => rig.World.Logger.Entries.Any(e => e.Level == LogLevel.Error && e.Message.StartsWith(expected, StringComparison.Ordinal));
        GameObject loader;
        if (fullScreen)
        {
            var panel = rig.FullScreenImage;
            rig.ShowImage("image_full_screen", url);
            StepUntil(rig, logged, "the error");
            var picture = panel.fullScreenImage!.GetComponentInChildren<RawImage>()!;
            Assert.Equal(0f, picture.Color.A);
            Assert.False(panel.GetComponent<Image>()!.Enabled);
            Assert.False(panel.ImageLoaded);
            loader = panel.Loader!;
        }
        else
        {
            var image = rig.Image;
            rig.ShowImage("image", url);
            StepUntil(rig, logged, "the error");
            Assert.False(image.GetComponent<MeshRenderer>()!.Enabled);
            Assert.False(image.ImageLoaded);
            loader = image.Loader!;
        }
        // Ten more frames show that nothing takes the loader down, or brings up the back button,
        // some time after the error.
        rig.Step(10);
        Assert.True(loader.ActiveSelf);
        Assert.False(rig.Back.ActiveSelf);
    }

    /// <summary>
    /// No frames are stepped here: with a null address the error must be logged as soon as the
    /// trigger is shown.
    /// </summary>
    [Fact]
    public void ATriggerImageWithoutAnAddressSaysSo()
    {
        using var rig = new LayerRig();
        rig.ShowImage("image", null);
        Assert.True(rig.World.Logger.Contains("Image URL Is Empty", LogLevel.Error));
        Assert.True(rig.Image.Loader!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFullScreenPictureKeepsItsProportionsAndShowsTheTopBarOnlyWithAWebsite(bool website)
    {
        using var rig = new LayerRig();
        var panel = rig.FullScreenImage;
        rig.ShowImage("image_full_screen", rig.Server.Add("wide.png", TestMedia.Png(2000, 1000, Color.FromBytes(30, 120, 200)), "image/png"),
            website: website ? "example.com/more" : null);
        var picture = panel.fullScreenImage!.GetComponentInChildren<RawImage>()!;
        Assert.Equal(0f, picture.Color.A);
        Assert.True(panel.Loader!.ActiveSelf);

        StepUntil(rig, () => panel.ImageLoaded, "the picture");
        // The panel knows its picture at this point, but the fitted size is read after one more
        // frame of layout.
        rig.Step();
        Assert.Equal(2.0f, panel.fitter!.AspectRatio);
        var size = picture.RectTransform.Size;
        Assert.Equal(2.0f, size.X / size.Y, 3);
        Assert.Equal(1f, picture.Color.A);
        Assert.True(panel.GetComponent<Image>()!.Enabled);
        Assert.False(panel.Loader.ActiveSelf);
        Assert.False(rig.Dispatcher.ScanButton!.ActiveSelf);
        Assert.False(GameObject.Find("MainCanvas")!.Transform.Find("SettingsButton")!.GameObject.ActiveSelf);
        // The button is reached by position, first child of the top bar's second child. Reordering
        // that bar in the scene breaks this lookup.
        var button = panel.TopPannel!.Transform.GetChild(1).GetChild(0).GameObject;
        Assert.NotNull(button.GetComponent<WebsiteButtonController>());
        Assert.Equal(website, panel.TopPannel.ActiveSelf);
        Assert.Equal(website, button.ActiveSelf);
        // With a website the top bar is up and the back button hidden, without one it is the other
        // way round, so there is one of them in either case.
        Assert.Equal(!website, rig.Back.ActiveSelf);
        if (website)
        {
            Assert.Same(button.Transform, panel.trans);
            Assert.Equal("example.com/more", button.GetComponent<WebsiteButtonController>()!.url);
        }

        // Once shown, the picture stays when the trigger leaves the view.
        rig.Lose();
        Assert.True(panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The server holds the answer back and this test does not release it, so the trigger is surely
    /// lost while the picture is still loading. The panel must close and drop the website flag that
    /// this trigger had set.
    /// </summary>
    [Fact]
    public void AFullScreenPictureLostBeforeItArrivedCloses()
    {
        using var rig = new LayerRig();
        var picture = TestMedia.Png(20, 10, Color.White);
        var slow = rig.Server.AddSlow("late.png", picture, "image/png", picture.Length);
        rig.ShowImage("image_full_screen", slow.Url, website: "example.com");
        rig.Step(5);
        rig.Lose();
        Assert.False(rig.FullScreenImage.GameObject.ActiveSelf);
        Assert.False(rig.FullScreenImage.isWebsite);
    }

    [Fact]
    public void TheTriggerImageMovesToItsPanelWhenLostAndBackWhenFound()
    {
        using var rig = new LayerRig();
        var image = rig.Image;
        var picture = TestMedia.Png(40, 20, Color.White);
        var slow = rig.Server.AddSlow("p.png", picture, "image/png", picture.Length);
        rig.ShowImage("image", slow.Url);
        rig.Step(3);
        rig.Lose();
        // Lost before its picture came, the object has nothing to move to the screen panel, so it
        // hides altogether.
        Assert.False(image.GameObject.ActiveSelf);

        slow.Release();
        rig.ShowImage("image", rig.Server.Add("q.png", picture, "image/png"));
        StepUntil(rig, () => image.ImageLoaded, "the picture");
        var surface = image.GetComponent<MeshRenderer>()!;
        // This time a picture is loaded, so the loss keeps the object active, hides the surface in
        // the scene and shows the picture on the panel instead.
        rig.Lose();
        Assert.True(image.GameObject.ActiveSelf);
        Assert.True(image.Image!.ActiveSelf);
        Assert.False(surface.Enabled);
        Assert.NotNull(image.Image.GetComponent<RawImage>()!.Texture);

        // Finding the trigger again swaps the two back without a new download, since ImageLoaded
        // remains set.
        rig.FoundAgain();
        Assert.True(surface.Enabled);
        Assert.False(image.Image.ActiveSelf);
        Assert.True(image.ImageLoaded);
    }

    [Fact]
    public void TheWheelAndAPinchZoomThePictureAndClosingPutsItBackForTheNextOne()
    {
        using var rig = new LayerRig();
        var panel = rig.FullScreenImage;
        rig.ShowImage("image_full_screen", rig.Server.Add("wide.png", TestMedia.Png(400, 200, Color.White), "image/png"));
        StepUntil(rig, () => panel.ImageLoaded, "the picture");
        var scroll = panel.GetComponentInChildren<ScrollRect>()!;
        var content = RectTransform.Ensure(panel.fullScreenImage!);
        // Kept from before the first gesture, because the reset at the end has to return the
        // content to this place.
        var start = content.AnchoredPosition;
        var centre = new Vector2(270, 480);

        // The wheel zooms about the pointer.
        rig.World.Input.BeginFrame();
        // The pointer stands away from the centre, so zooming about it shifts the content as well
        // as scaling it.
        rig.World.Input.FeedMouse(new Vector2(200, 600));
        rig.World.Input.FeedScroll(3);
        rig.Step();
        Assert.InRange(scroll.Zoom, 1.5f, 1.55f);

        // One finger pans freely.
        Drag(rig, new[] { centre, centre + new Vector2(0, -40), centre + new Vector2(0, -120) });
        Assert.Equal(ScrollMovementType.Unrestricted, scroll.MovementType);
        Assert.NotEqual(start, content.AnchoredPosition);

        // Two fingers spread apart: a pinch, with movement held inside the picture's bounds meanwhile.
        Pinch(rig, centre, 100f, 200f, scroll);
        Assert.True(scroll.Zoom > 2.5f, $"zoom {scroll.Zoom}");
        Assert.Equal(ScrollMovementType.Unrestricted, scroll.MovementType);

        // Closing must undo zoom, pan and visibility together. The next picture below then starts
        // at zoom 1 and takes its own ratio, 200 / 400 = 0.5.
        rig.Manager.ResetContent();
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, panel.fullScreenImage!.Transform.LocalScale);
        Assert.True(Vector2.Distance(start, content.AnchoredPosition) < 0.01f, $"{content.AnchoredPosition}");
        Assert.False(panel.TopPannel!.ActiveSelf);
        Assert.True(rig.Dispatcher.ScanButton!.ActiveSelf);
        Assert.True(GameObject.Find("MainCanvas/SettingsButton")!.ActiveSelf);

        rig.ShowImage("image_full_screen", rig.Server.Add("tall.png", TestMedia.Png(200, 400, Color.White), "image/png"));
        StepUntil(rig, () => panel.ImageLoaded, "the next picture");
        Assert.Equal(1f, scroll.Zoom);
        Assert.Equal(0.5f, panel.fitter!.AspectRatio);
    }

    /// <summary>
    /// Feeds finger 0 along the path, one point per frame. The first event has no movement, later
    /// ones carry the step from the previous point, and the lift repeats the last point. The empty
    /// frame at the end leaves no finger down for the next gesture.
    /// </summary>
    private static void Drag(LayerRig rig, Vector2[] path)
    {
        var input = rig.World.Input;
        for (var i = 0; i < path.Length; i++)
        {
            input.BeginFrame();
            var phase = i == 0 ? TouchPhase.Began : TouchPhase.Moved;
            input.FeedTouch(new Touch(0, path[i], i == 0 ? Vector2.Zero : path[i] - path[i - 1], phase));
            rig.Step();
        }
        input.BeginFrame();
        input.FeedTouch(new Touch(0, path[^1], Vector2.Zero, TouchPhase.Ended));
        rig.Step();
        input.BeginFrame();
        rig.Step();
    }

    /// <summary>
    /// Moves two fingers apart evenly around a fixed centre in seven frames. From 100 to 200 the
    /// half span is 100 at i = 0, 150 at i = 3 and 200 at i = 6. The deltas stay zero, so the
    /// positions alone describe the spread.
    /// </summary>
    private static void Pinch(LayerRig rig, Vector2 centre, float fromHalfSpan, float toHalfSpan, ScrollRect scroll)
    {
        var input = rig.World.Input;
        const int steps = 6;
        for (var i = 0; i <= steps; i++)
        {
            var half = fromHalfSpan + (toHalfSpan - fromHalfSpan) * i / steps;
            var phase = i == 0 ? TouchPhase.Began : TouchPhase.Moved;
            input.BeginFrame();
            input.FeedTouch(new Touch(0, centre + new Vector2(half, 0), Vector2.Zero, phase));
            input.FeedTouch(new Touch(1, centre - new Vector2(half, 0), Vector2.Zero, phase));
            rig.Step();
            // Movement is clamped from the second frame of the pinch on; the first merely puts the
            // fingers down. The caller checks that free movement returns after the lift.
            if (i > 0) Assert.Equal(ScrollMovementType.Clamped, scroll.MovementType);
        }
        input.BeginFrame();
        input.FeedTouch(new Touch(0, centre + new Vector2(toHalfSpan, 0), Vector2.Zero, TouchPhase.Ended));
        input.FeedTouch(new Touch(1, centre - new Vector2(toHalfSpan, 0), Vector2.Zero, TouchPhase.Ended));
        rig.Step();
        input.BeginFrame();
        rig.Step();
    }
}

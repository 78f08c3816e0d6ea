/*
 * Drives the QR scanner from the AR scene and back through a QrRig, which steps frames by hand and
 * records the addresses opened, with a FakeDeviceCamera supplying the picture and logging which
 * devices were opened and closed. Each scene test taps the QR button, steps until the scanner has
 * something to show, checks the Reading component, then leaves and checks the main scene. The last
 * test calls QrLink.WebAddress directly, without a scene, to pin down which texts count as an
 * address.
 */
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.AR;

namespace Pellam.App.Tests.Qr;

/// <summary>
/// The QR scanner as a user meets it: the QR button of the AR scene, the camera opened directly,
/// a code read and shown (a web address offered to open), and the way back to an AR scene built
/// afresh; also without any camera.
/// </summary>
public sealed class QrScanningTests
{
    [Fact]
    public void TheQrButtonOpensTheCameraReadsTheCodeOffersItsAddressAndLeavesForAFreshArScene()
    {
        var device = new FakeDeviceCamera(FakeDeviceCamera.PictureOf("www.pellam.example/triggers"), "back camera", "front camera");
        using var rig = new QrRig(device);
        var manager = ApplicationManager.Instance!;
        // Spanish differs from the English a new manager starts with, so the titles below prove
        // the language reached the scanner, and the later check proves it did not survive the
        // return.
        manager.current_language = ApplicationManager.lanugauges.Spanish;
        var arCamera = GameObject.Find("ARCamera")!.GetComponent<ArCameraBehaviour>()!;

        rig.Tap("MainCanvas/QRButton");
        Assert.False(arCamera.Enabled);
        Assert.Equal(SceneNames.QRScanning, rig.SceneName);
        rig.Step();
        // The first device, at the size and rate the scanner asks for.
        Assert.Equal(("back camera", 480, 640, 30), Assert.Single(device.Opened));

        rig.StepReading();
        // In the language the AR scene had.
        Assert.Equal("Escanea un código QR", GameObject.Find("QRCanvas/QRScreen/Title")!.GetComponent<Text>()!.Content);
        Assert.Equal("Abrir enlace", GameObject.Find("QRCanvas/QRScreen/OpenButton/Text")!.GetComponent<Text>()!.Content);
        var reading = rig.Reading;
        // The same texture object is expected, not an equal one: the plane shows the live camera
        // texture.
        Assert.Same(reading.camTexture!.Texture, reading.plane!.Texture);
        Assert.Equal(480, reading.plane.Texture!.Width);
        Assert.Equal("www.pellam.example/triggers", reading.resultText!.Content);
        rig.Tap("QRCanvas/QRScreen/OpenButton");
        Assert.Equal(new[] { "http://www.pellam.example/triggers" }, rig.Urls.Opened);

        rig.Tap("QRCanvas/QRScreen/CloseButton");
        Assert.Equal(SceneNames.Main, rig.SceneName);
        Assert.Equal(new[] { "back camera" }, device.Closed);
        // A new manager, with the state it keeps built afresh.
        var fresh = ApplicationManager.Instance!;
        // Leaving rebuilds the scene, so objects held from before the scan are stale. That is why
        // the AR camera is looked up again below instead of reusing arCamera.
        Assert.NotSame(manager, fresh);
        Assert.True(manager.IsDestroyed);
        Assert.Equal(ApplicationManager.lanugauges.English, fresh.current_language);
        Assert.Single(rig.World.FindObjectsOfType<QRController>());
        Assert.True(GameObject.Find("ARCamera")!.GetComponent<ArCameraBehaviour>()!.Enabled);
        rig.Step(2);
        Assert.True(GameObject.Find("MainCanvas/QRButton")!.ActiveInHierarchy);
        // And round again.
        rig.Tap("MainCanvas/QRButton");
        Assert.Equal(SceneNames.QRScanning, rig.SceneName);
        rig.Step();
        // The fake keeps its log across visits: one opening for the first scan and one for this,
        // so the second visit opens the device anew.
        Assert.Equal(2, device.Opened.Count);
    }

    [Fact]
    public void WithoutACameraTheScannerShowsNoPictureSaysSoAndCanStillBeLeft()
    {
        // A null device stands for a machine without a camera; the scanner scene must still load
        // and run its frames.
        using var rig = new QrRig(device: null);
        rig.Tap("MainCanvas/QRButton");
        Assert.Equal(SceneNames.QRScanning, rig.SceneName);
        rig.Step(5);
        var reading = rig.Reading;
        Assert.Null(reading.camTexture);
        Assert.Null(reading.plane!.Texture);
        Assert.Equal(Reading.NoCameraText, reading.resultText!.Content);
        Assert.False(rig.Reading.openButton!.ActiveSelf);

        rig.Tap("QRCanvas/QRScreen/CloseButton");
        Assert.Equal(SceneNames.Main, rig.SceneName);
        Assert.NotNull(ApplicationManager.Instance);
        // A missing camera may be logged, but no error entry may carry an exception, which would
        // mean a frame callback had failed on the null texture.
        Assert.DoesNotContain(rig.World.Logger.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void PlainTextIsShownNotOfferedAndTheBackKeyLeavesWithTheCameraStopped()
    {
        // PictureOf(null) gives a picture without a code, so the scanner keeps showing its aiming
        // hint until the picture is swapped.
        var device = new FakeDeviceCamera(FakeDeviceCamera.PictureOf(null), "camera");
        using var rig = new QrRig(device);
        rig.Tap("MainCanvas/QRButton");
        rig.StepReading();
        Assert.Equal(Reading.AimText, rig.Reading.resultText!.Content);

        // A code comes into view.
        device.Picture = FakeDeviceCamera.PictureOf("Happy scanning, javascript:alert(1)");
        rig.StepReading();
        Assert.Equal("Happy scanning, javascript:alert(1)", rig.Reading.resultText!.Content);
        Assert.False(rig.Reading.openButton!.ActiveSelf);
        Assert.Empty(rig.Urls.Opened);

        // The key is fed between BeginFrame and the step, so that step is the frame that sees it
        // go down. The closing BeginFrame ends that input frame.
        rig.World.Input.BeginFrame();
        rig.World.Input.FeedKey("Escape", true);
        rig.Step();
        rig.World.Input.BeginFrame();
        Assert.Equal(SceneNames.Main, rig.SceneName);
        Assert.False(device.IsOpen);
    }

    [Theory]
    [InlineData("https://www.pellam.example/triggers", "https://www.pellam.example/triggers")]
    [InlineData("http://shop.example:8080/a?b=c", "http://shop.example:8080/a?b=c")]
    [InlineData("www.pellam.example/register", "http://www.pellam.example/register")]
    [InlineData("pellam.example:8443/x", "http://pellam.example:8443/x")]
    [InlineData("  www.pellam.example  ", "http://www.pellam.example")]
    [InlineData("Happy scanning!", null)]
    [InlineData("two words.example", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("mailto:someone@pellam.example", null)]
    [InlineData("tel:5552014477", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("ftp://files.example/a", null)]
    [InlineData("http://user:pw@pellam.example/", null)]
    [InlineData("localhost/admin", null)]
    [InlineData("http://example.com\nhttp://evil.example", null)]
    [InlineData("", null)]
    public void OnlyAWebAddressIsOfferedAndItIsValidatedAsTheButtonsValidateTheirs(string text, string? offered) =>
        Assert.Equal(offered, QrLink.WebAddress(text));
}

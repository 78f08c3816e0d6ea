namespace Pellam.Desktop.Tests;

/// <summary>
/// The QR scanner in the real window: the printed code lying on the simulated desk is read in
/// the scanner's window, its address shown and opened, and the way back leads to the AR scene.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QrEndToEndTests(DisplayFixture display) : ProductRun("qr-e2e")
{
    [Fact]
    public void ThePrintedCodeOnTheDeskIsReadShownAndOpenedAndCloseLeadsBack()
    {
        var shot = Path.Combine(DesktopProcess.ArtifactsDirectory, "qr-scanner.png");
        var log = RunOnDesk(display, "qr-trigger-library", $"""
            wait-active SkipButton 15
            tap-object SkipButton
            wait-active MainCanvas/QRButton 10
            tap-object MainCanvas/QRButton
            wait-active QRCanvas/QRScreen/OpenButton 10
            assert-text QRCanvas/QRScreen/ResultCard/ResultText = https://www.pellam.example/triggers
            screenshot {shot}
            tap-object QRCanvas/QRScreen/OpenButton
            assert-log Open URL: https://www.pellam.example/triggers
            tap-object QRCanvas/QRScreen/CloseButton
            wait-active MainCanvas/ScanButton 10
            quit
            """);
        Assert.Contains("Camera 'simulator' opened (480 × 640 at 30 fps asked)", log);
        Assert.Contains("Camera 'simulator' stopped", log);
        Assert.True(File.Exists(shot));
    }
}

namespace Pellam.Desktop.Tests;

/// <summary>
/// A camera the command line names but the machine cannot give is told in the window (and the
/// log) and the simulated desk stands in, instead of a silent fallback or a refusal to start.
/// Relative paths are the user's, from where the command was run.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StartupFeedbackTests(DisplayFixture display) : ProductRun("feedback")
{
    [Theory]
    [InlineData("simulator:No Such Trigger", "No trigger named 'No Such Trigger' on the desk; the desk panel lists them all")]
    [InlineData("video:nofile.mp4", "No film at {work}/nofile.mp4; showing the simulated desk instead")]
    [InlineData("image:missing.png", "No picture at {work}/missing.png; showing the simulated desk instead")]
    public void AnUnusableCameraIsToldInTheWindow(string camera, string expected)
    {
        expected = expected.Replace("{work}", Work, StringComparison.Ordinal);
        var script = Path.Combine(Work, "feedback.txt");
        File.WriteAllText(script, $"""
            wait-active CanvasMessaging/Message 3
            assert-text CanvasMessaging/Message/Text = {expected}
            assert-log {expected}
            """);
        var log = Path.Combine(Work, "app.log");
        var result = DesktopProcess.RunIn(Work, display.Display, TimeSpan.FromSeconds(150), null,
            "--headless", "--script", "feedback.txt", "--camera", camera, "--content", Path.Combine(Repository(), "content"),
            "--data", "data", "--log", "app.log", "--no-open");
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{text}\n{result.Errors}");
        Assert.True(Directory.Exists(Path.Combine(Work, "data")), "the data folder was not made where the command ran");
    }
}

namespace Pellam.Desktop.Tests;

/// <summary>
/// In the real window with the sample content: the presenter's trigger opens its door, and after
/// the show's delay the board plays the app's own film, decoded for real from the content folder.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PresenterShowEndToEndTests(DisplayFixture display) : ProductRun("presenter-e2e")
{
    [Fact]
    public void ThePresenterPlaysTheAppsFilmOnItsBoard()
    {
        var folder = Path.Combine(Repository(), "artifacts", "desktop");
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "presenter-show.png");
        var log = RunOnDesk(display, "Ferry Presenter", $"""
            frames 20
            tap-object ScanButton
            wait-active BackButton 6
            wait 8
            assert-active Lightbeam
            wait 3
            assert-active ShowScreen
            screenshot {shot}
            """);
        Assert.Contains("start  calledddddd", log);
        Assert.DoesNotContain("The presenter's", log);
        Assert.True(File.Exists(shot));
    }
}

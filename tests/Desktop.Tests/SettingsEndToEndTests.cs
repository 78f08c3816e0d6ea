using Pellam.Engine;

namespace Pellam.Desktop.Tests;

/// <summary>
/// The settings screen and the version check in the real window with the embedded service: the
/// screen in English with its support actions, then, once a newer release is published, the next
/// start offers it and the screen speaks Spanish.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SettingsEndToEndTests(DisplayFixture display) : ProductRun("settings-e2e")
{
    [Fact]
    public void TheSettingsOpenOverTheArSceneAndANewerReleaseIsOfferedAtTheNextStart()
    {
        var shots = DesktopProcess.ArtifactsDirectory;
        var appData = Path.Combine(Work, "data", "data", "com.pellam.ar");
        Directory.CreateDirectory(appData);
        // A user past the onboarding who declined the 3D models.
        var prefs = new Preferences(Path.Combine(appData, "preferences.json"));
        prefs.SetInt("Tutorial", 1);
        prefs.SetInt("PromptShown", 1);
        prefs.SetString("LANG", "Eng");
        prefs.Save();

        var first = RunOnDesk(display, "Harbour Lights", $"""
            frames 10
            tap-object MainCanvas/SettingsButton
            wait-active SettingsCanvas/SettingsScreen 5
            frames 5
            assert-text SettingsCanvas/SettingsScreen/ReleaseText = Release 1.4.2 (142)
            screenshot {Path.Combine(shots, "settings-en.png")}
            tap-object SettingsCanvas/SettingsScreen/SettingsPanel/Rows/CallSupportButton
            assert-log Open URL: tel:555-201-4477
            tap-object SettingsCanvas/SettingsScreen/SettingsPanel/Rows/ReportIssueButton
            assert-log Open URL: mailto:support@pellam.example?subject=Issue%20Report&body=%0A%0A________%0A%0AApp%20Name%3A%20PellamAR%0A%0AApp%20Version%3A%201.4.2
            tap-object SettingsCanvas/SettingsScreen/TechnologyProviderTab
            screenshot {Path.Combine(shots, "settings-maker-en.png")}
            tap-object SettingsCanvas/SettingsScreen/TopBar/BackButton
            frames 3
            assert-active MainCanvas/ScanButton
            assert-active MainCanvas/SettingsButton
            """);
        Assert.Contains("url: http://127.0.0.1:", first);
        Assert.DoesNotContain(VersionUpdaterLine, first);

        // What a write to the service's version checker leaves behind: the release it now publishes.
        File.WriteAllText(Path.Combine(appData, "service", "app-versions.json"), """{ "com.pellam.ar": "1.5.0" }""");
        prefs = new Preferences(Path.Combine(appData, "preferences.json"));
        prefs.SetString("LANG", "Spa");
        prefs.Save();
        var second = RunOnDesk(display, "Harbour Lights", $"""
            wait-active VersionCanvas/VersionScreen 10
            frames 5
            screenshot {Path.Combine(shots, "update-es.png")}
            tap-object VersionCanvas/VersionScreen/Card/LaterButton
            tap-object MainCanvas/SettingsButton
            wait-active SettingsCanvas/SettingsScreen 5
            frames 5
            assert-text SettingsCanvas/SettingsScreen/SpanishReleaseText = Versión Lanzada 1.4.2 (142)
            screenshot {Path.Combine(shots, "settings-es.png")}
            tap-object SettingsCanvas/SettingsScreen/SettingsPanel/Rows/CheckUpdateButton
            wait-active VersionCanvas/VersionScreen 10
            tap-object VersionCanvas/VersionScreen/Card/UpdateButton
            assert-log Open URL: https://store.pellam.example/apps/com.pellam.ar
            """);
        Assert.Equal(2, second.Split('\n').Count(l => l.Contains(VersionUpdaterLine, StringComparison.Ordinal)));
    }

    private const string VersionUpdaterLine = "A new version of the app is available on the Appstore!";
}

/*
 * Drives the settings screen by taps on its real controls in a SettingsRig, which builds the AR
 * scene for one build identifier, stored language and installed version, and records the addresses
 * handed to the system. Most tests open the screen with OpenSettings, act on rows found by path,
 * and then read the controller, the scene list, the log or the recorded addresses. Since a tap
 * asserts that the control is the topmost thing at its centre, a covered or hidden row fails at
 * the tap itself. Scene changes and flags take effect as frames are stepped, so the clock has to
 * move before a result is read.
 */
using System.Text.Json;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App.Tests.Settings;

/// <summary>The settings screen as a user meets it: opened from the AR scene's button, laid over it, left again.</summary>
public sealed class SettingsSceneTests
{
    [Fact]
    public void TheScreenIsLaidOverTheArSceneAndLeavesItAsItWas()
    {
        using var rig = new SettingsRig();
        var main = rig.Main;
        var dispatcher = ApplicationManager.Instance!.TrackablesEventController!;
        // ToList takes a snapshot. Comparing the live collection with itself after the return
        // would prove nothing.
        var before = main.RootObjects.ToList();
        var settingsButton = GameObject.Find("MainCanvas/SettingsButton")!;
        // Something of the AR scene's own state that a rebuilt scene would not have.
        var hint = GameObject.Find("MainCanvas/Hint")!.GetComponent<Text>()!;
        hint.Content = "kept";

        rig.OpenSettings();
        Assert.True(rig.Settings!.IsLoaded);
        // The settings are loaded beside the AR scene, which stays the active one. Only the
        // orientation changes meanwhile: portrait while the screen is up, free rotation again
        // after leaving.
        Assert.Same(main, rig.World.Scenes.ActiveScene);
        Assert.Equal(ScreenOrientation.Portrait, rig.World.Screen.Orientation);
        Assert.True(rig.Controller.GameObject.ActiveInHierarchy);

        rig.Tap(rig.Part("TopBar/BackButton"));
        Assert.Null(rig.Settings);
        Assert.Equal(ScreenOrientation.AutoRotation, rig.World.Screen.Orientation);
        Assert.True(main.IsLoaded);
        Assert.Equal(before, main.RootObjects.ToList());
        Assert.Same(dispatcher, ApplicationManager.Instance!.TrackablesEventController);
        Assert.Equal("kept", hint.Content);
        Assert.True(settingsButton.ActiveInHierarchy);

        // The AR scene still answers: the scan button starts a scan, and the settings open again.
        rig.Tap(dispatcher.ScanButton!);
        Assert.True(ApplicationManager.Instance!.SimpleCloudHandlerScript!.scanBar!.ActiveSelf);
        rig.OpenSettings();
        // Opening a second time must not leave two copies, so exactly one loaded scene may bear
        // the name.
        Assert.Single(rig.World.Scenes.LoadedScenes, s => s.Name == SceneNames.Settings);
    }

    [Fact]
    public void TheSystemBackKeyLeavesTheSettings()
    {
        using var rig = new SettingsRig();
        rig.OpenSettings();
        // The key is fed between BeginFrame and World.Step so that this very frame sees it go
        // down. Going through rig.Step would begin another input frame before the world is
        // stepped.
        rig.World.Input.BeginFrame();
        rig.World.Input.FeedKey("Escape", down: true);
        rig.World.Step(SettingsRig.Frame);
        rig.World.Input.BeginFrame();
        rig.World.Input.FeedKey("Escape", down: false);
        rig.Step(2);
        Assert.Null(rig.Settings);
        Assert.True(GameObject.Find("MainCanvas/SettingsButton")!.ActiveInHierarchy);
    }

    // The body every mail of the settings carries: the app's and the device's facts, escaped.
    private const string Body = "%0A%0A________%0A%0AApp%20Name%3A%20Pellam%20AR%0A%0AApp%20Version%3A%201.4.2%0A%0ADevice%20Model%3A%20Desk%207%0A%0ADevice%20OS%3A%20Debian%2012%0A%0A________";

    /// <summary>
    /// The build identifier decides the contact. For a support call, the first build uses the
    /// number in SettingsRig.Site, while the other three have numbers that Site does not hold. For
    /// an issue report, two builds write to the publisher with support in copy, and the other two
    /// write to a single address with no copy. The share mail has no recipient and carries the
    /// product name and store page instead of Body.
    /// </summary>
    public static TheoryData<string, string, string, string> Actions => new()
    {
        // build, panel, row, the address handed to the system
        { "com.pellam.ar", "SettingsPanel", "CallSupportButton", "tel:555-201-4477" },
        { "com.pellam.qel", "SettingsPanel", "CallSupportButton", "tel:555-309-6612" },
        { "com.pellam.qelinteractive", "SettingsPanel", "CallSupportButton", "tel:555-309-6612" },
        { "com.pellam.zubvista", "SettingsPanel", "CallSupportButton", "tel:+275550001234" },
        { "com.pellam.ar", "SettingsPanel", "ReportIssueButton", "mailto:support@pellam.example?subject=Issue%20Report&body=" + Body },
        { "com.pellam.qel", "SettingsPanel", "ReportIssueButton", "mailto:publisher@qel.example?subject=Issue%20Report&body=" + Body + "&cc=support@pellam.example" },
        { "com.pellam.qelinteractive", "SettingsPanel", "ReportIssueButton", "mailto:publisher@qel.example?subject=Issue%20Report&body=" + Body + "&cc=support@pellam.example" },
        { "com.pellam.zubvista", "SettingsPanel", "ReportIssueButton", "mailto:info@zubvista.example?subject=Issue%20Report&body=" + Body },
        { "com.pellam.ar", "SettingsPanel", "CreateExperienceButton", "https://www.pellam.example/register" },
        { "com.pellam.ar", "SettingsPanel", "ShareButton", "mailto:?subject=Pellam%20AR&body=Pellam%20AR%3A%20https%3A%2F%2Fstore.pellam.example%2Fapps%2Fcom.pellam.ar" },
        { "com.pellam.ar", "TechnologyProviderPanel", "WebsiteButton", "https://www.pellam.example/" },
        { "com.pellam.qel", "TechnologyProviderPanel", "EmailButton", "mailto:support@pellam.example?subject=Pellam%20AR&body=" + Body },
        { "com.pellam.ar", "TechnologyProviderPanel", "PhoneButton", "tel:555-201-4477" },
        { "com.pellam.ar", "PublisherInfoPanel", "WebsiteButton", "https://www.pellam.example/triggers" },
        { "com.pellam.ar", "PublisherInfoPanel", "EmailButton", "mailto:publisher@qel.example?subject=Pellam%20AR&body=" + Body },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void EachActionHandsItsAddressToTheSystem(string build, string panel, string row, string expected)
    {
        using var rig = new SettingsRig(build);
        rig.OpenSettings();
        // The settings panel is already on show after opening, so it needs no tab; its own tab is
        // not interactable then.
        var tab = panel switch { "TechnologyProviderPanel" => "TechnologyProviderTab", "PublisherInfoPanel" => "PublisherInfoTab", _ => null };
        if (tab is not null) rig.Tap(rig.Part(tab));
        rig.Tap(rig.Row(panel, row));
        // Single returns the only element, so this checks both that one address was opened and
        // that it is the expected one.
        Assert.Equal(expected, Assert.Single(rig.Urls.Opened));
        // The settings stay up; the mails' bodies are in the log.
        Assert.NotNull(rig.Settings);
        // Sharing is left out because its mail has a text of its own, not the shared body.
        if (expected.StartsWith("mailto:", StringComparison.Ordinal) && row != "ShareButton")
            Assert.Contains(rig.World.Logger.Entries, e => e.Message == Body);
    }

    [Fact]
    public void ThePressesAreReportedUnderTheirLabels()
    {
        // Created before the rig, so the press that opens the settings is caught too. The using
        // declarations unwind in reverse, so the rig goes first and the capture last.
        using var analytics = new AnalyticsCapture();
        using var rig = new SettingsRig();
        rig.OpenSettings();
        foreach (var row in new[] { "CallSupportButton", "ReportIssueButton", "CreateExperienceButton", "ShareButton" })
            rig.Tap(rig.Row("SettingsPanel", row));
        rig.Tap(rig.Part("TopBar/BackButton"));
        // Reports without a name are passed over by TryGetProperty; for the rest, the label sits
        // under parameters, button, value.
        var presses = analytics.Flush().Where(r => r.TryGetProperty("name", out var n) && n.GetString() == "UIPress")
            .Select(r => r.GetProperty("parameters").GetProperty("button").GetProperty("value").GetString());
        // Six labels for six taps: the one inside OpenSettings, the four rows in the order of the
        // loop, and the back button. They are compared letter for letter as they are sent, unusual
        // spelling included.
        Assert.Equal(["Setting Button", "Call Customer Support", "Report Issue", "Creat AR Experience", "Share", "Go to main scene"], presses);
    }

    [Fact]
    public void TheTabsSwitchThePanelsAndTheLitTabIsThePanelOnShow()
    {
        using var rig = new SettingsRig();
        rig.OpenSettings();
        var c = rig.Controller;
        // Panels and tabs are matched by index, so both arrays must keep the same order.
        var panels = new[] { c.Settings!, c.TechnologyProvider!, c.PublisherInfo! };
        var tabs = new[] { "SettingsTab", "TechnologyProviderTab", "PublisherInfoTab" }.Select(rig.Part).ToArray();
        // For the index on show, the panel is active and its tab is not interactable; for the
        // other two it is the reverse. Both sides are checked in one pass, so two open panels fail
        // as surely as none.
        void Showing(int shown)
        {
            for (var i = 0; i < 3; i++)
            {
                Assert.Equal(i == shown, panels[i].ActiveSelf);
                Assert.Equal(i != shown, tabs[i].GetComponent<Button>()!.IsInteractable());
            }
        }
        Showing(0);
        // From 0 this steps to 1, 2, back to 0 and to 2 again, so it covers a return to the first
        // panel and a second visit. It never taps the tab already lit, which would not respond.
        foreach (var i in new[] { 1, 2, 0, 2 })
        {
            rig.Tap(tabs[i]);
            Showing(i);
        }
    }

    /// <summary>
    /// With no stored language the screen speaks English, just as with "Eng". The release line
    /// joins the rig's installed version, 1.4.2, with the BuildCode of its Site, 142.
    /// </summary>
    [Theory]
    [InlineData(null, "Release 1.4.2 (142)", "Settings", "Call customer support")]
    [InlineData("Eng", "Release 1.4.2 (142)", "Settings", "Call customer support")]
    [InlineData("Spa", "Versión Lanzada 1.4.2 (142)", "Ajustes", "Llamar al servicio de atención")]
    public void TheScreenSpeaksTheStoredLanguage(string? stored, string release, string title, string call)
    {
        using var rig = new SettingsRig(language: stored);
        rig.OpenSettings();
        // These texts exist as an English and a Spanish object. Shown demands that exactly one of
        // the given paths is active and returns its text, so both showing at once fails, as does
        // neither.
        string Shown(params string[] paths) => Assert.Single(paths.Select(rig.Part), p => p.ActiveInHierarchy).GetComponent<Text>()!.Content;
        Assert.Equal(release, Shown("ReleaseText", "SpanishReleaseText"));
        Assert.Equal(title, Shown("TopBar/SettingsText", "TopBar/SpanishSettingsText"));
        // The row's label works differently: it is a single object whose text changes with the
        // language.
        Assert.Equal(call, Label(rig.Row("SettingsPanel", "CallSupportButton")));
        Assert.Single(new[] { "TopBar/BackButton", "TopBar/SpanishBackButton" }, p => rig.Part(p).ActiveInHierarchy);
    }

    [Fact]
    public void TheLanguageRowLeavesTheSettingsForTheSelectorWithTheStoredChoiceMarked()
    {
        using var rig = new SettingsRig(language: "Spa");
        rig.OpenSettings();
        rig.Tap(rig.Row("SettingsPanel", "LanguageButton"));
        rig.Step(3);
        Assert.Null(rig.Settings);
        var selector = GameObject.Find("MainCanvas/LanguageSelection")!.GetComponent<LanguageSelection>()!;
        Assert.True(selector.GameObject.ActiveInHierarchy);
        // The stored choice has to show in the mark and also in the language of the OK button's
        // text.
        Assert.True(selector.spanish_selected!.ActiveSelf);
        Assert.False(selector.english_selected!.ActiveSelf);
        Assert.Equal("De Acuerdo", selector.OkText!.Content);
    }

    [Fact]
    public void TheTriggerScreenRowShowsTheTutorialsTriggerScreenOverTheSettings()
    {
        using var rig = new SettingsRig();
        rig.OpenSettings();
        // Showing and hiding are two separate row objects that take turns being active, so each
        // check on one has its counterpart on the other.
        var show = rig.Row("SettingsPanel", "ShowTutorialButton");
        var hide = rig.Row("SettingsPanel", "HideTutorialButton");
        Assert.False(TriggerScreen.IsShown());
        Assert.False(hide.ActiveSelf);
        rig.Tap(show);
        Assert.True(TriggerScreen.IsShown());
        // While it is up the row offers hiding it; the screen's own button closes it over the settings.
        Assert.True(hide.ActiveSelf);
        Assert.False(show.ActiveSelf);
        rig.Tap(GameObject.Find("Tutorial/TriggerScreen/Card/CloseButton")!);
        Assert.False(TriggerScreen.IsShown());
        Assert.True(show.ActiveSelf);
        Assert.NotNull(rig.Settings);
        // Called directly, with no tap and no frame between, to check that hiding takes effect at
        // once after showing.
        rig.Controller.ShowTutorial();
        rig.Controller.HideTutorial();
        Assert.False(TriggerScreen.IsShown());
    }

    [Theory]
    [InlineData("com.pellam.ar", true)]
    [InlineData(TrackablesController.ClientIdentifier, false)]
    public void TheDownloadRowIsOfferedOnlyWhileANewerBundleIsAvailableAndNeverInTheClientBuild(string build, bool offered)
    {
        using var rig = new SettingsRig(build);
        var bundles = ModelBundleSample.Instance!;
        bundles.isEnabled = true;
        // The flag starts false, so the row must be hidden on opening. It is then raised and
        // lowered with the screen still open, and one frame has to be enough for the row to
        // follow. In the client build the row stays hidden through all three checks.
        bundles.Version_Available = false;
        rig.OpenSettings();
        var download = rig.Row("SettingsPanel", "DownloadButton");
        Assert.False(download.ActiveSelf);
        bundles.Version_Available = true;
        rig.Step();
        Assert.Equal(offered, download.ActiveSelf);
        bundles.Version_Available = false;
        rig.Step();
        Assert.False(download.ActiveSelf);
    }

    /// <summary>
    /// Expects a child named Text that carries a Text component; if either is missing, the test
    /// fails with a null reference.
    /// </summary>
    private static string Label(GameObject button) => button.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Content;
}

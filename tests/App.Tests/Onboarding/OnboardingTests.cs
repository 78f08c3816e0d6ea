/*
 * Drives the AR scene's first screens from a start to the moment scanning is possible. Start
 * writes preferences into a temporary home directory and opens a rig over it; the tests then step
 * frames, tap controls and read the screens, the log and the stored keys. The home belongs to one
 * test, so several starts within a test act as successive runs of one installation, each seeing
 * what the former stored. The content service is started before each test and disposed after it.
 */
using Pellam.App.Tests.Bundle;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App.Tests.Onboarding;

/// <summary>
/// The first screens of the AR scene as a user meets them: by build and by what earlier runs
/// stored, on a manual clock, pressed through the input system, against the real content service.
/// </summary>
public sealed class OnboardingTests : IAsyncLifetime
{
    private const string Client = TrackablesController.ClientIdentifier;
    private const string Maker = "com.pellam.ar";

    private BundleService service = null!;
    private readonly string home = Directory.CreateTempSubdirectory("pellam-onboarding-").FullName;

    public async Task InitializeAsync() => service = await BundleService.StartAsync(version: 1);

    public async Task DisposeAsync()
    {
        await service.DisposeAsync();
        Directory.Delete(home, recursive: true);
    }

    /// <summary>A start of the app over what earlier runs stored.</summary>
    private BundleRig Start(string identifier, params (string Key, object Value)[] stored) => Start(identifier, null, stored);

    /// <summary>
    /// Values go into the preferences file before the rig is built, because the rig reads them as
    /// the app comes up. Keys not named here keep what an earlier start in the same test left. An
    /// int is stored as an int; anything else is cast to string, so another type throws.
    /// </summary>
    private BundleRig Start(string identifier, string? clip, params (string Key, object Value)[] stored)
    {
        var prefs = new Preferences(Path.Combine(home, "preferences.json"));
        foreach (var (key, value) in stored)
        {
            if (value is int i) prefs.SetInt(key, i);
            else prefs.SetString(key, (string)value);
        }
        prefs.Save();
        return new BundleRig(service, home, tutorialClosed: false, identifier: identifier, tutorialClip: clip);
    }

    /// <summary>
    /// The rows show the order of the screens. The maker's build goes from tutorial to prompt to
    /// nothing as the keys accumulate. The client's build asks for the language first, even with
    /// the tutorial done, until LanguageSelectorFlag is stored.
    /// </summary>
    public static TheoryData<string, string[], string> Choices => new()
    {
        // build, stored keys, the one screen up at start ("" for none)
        { Maker, [], "TutorialScreen" },
        { Maker, ["Tutorial"], "PromptScreen" },
        { Maker, ["Tutorial", "PromptShown"], "" },
        { Client, [], "LanguageSelection" },
        { Client, ["Tutorial"], "LanguageSelection" },
        { Client, ["LanguageSelectorFlag"], "" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheFirstScreenFollowsTheBuildAndTheStoredState(string identifier, string[] stored, string expected)
    {
        // Each listed key is stored as the int 1, the value a finished step leaves behind.
        using var rig = Start(identifier, stored.Select(k => (k, (object)1)).ToArray());
        rig.Step(3);
        var t = rig.Tutorial;
        var screens = new Dictionary<string, GameObject?>
        {
            ["TutorialScreen"] = t.screenObject, ["TutorialVideo"] = t.videoObject?.GameObject, ["PromptScreen"] = t.promptScreen,
            ["ModelBundleScreen"] = t.modelBundleScreen, ["PleaseWaitScreen"] = t.pleaseWaitScreen, ["ErrorScreen"] = t.errorScreen,
            ["LanguageSelection"] = t.LanguageSelector,
        };
        // The names of the shown screens are joined with commas, so a second open screen would
        // give "TutorialScreen,PromptScreen" and fail. An empty string means that none is up. A
        // screen the scene did not wire throws here instead of passing as hidden.
        Assert.Equal(expected, string.Join(",", screens.Where(s => s.Value!.ActiveInHierarchy).Select(s => s.Key)));
        // Busy must agree with the screens: true while one is up, false when none is.
        Assert.Equal(expected != "", t.Busy());
        // The first start is recorded, and the recording controls are wanted unless said otherwise.
        Assert.Equal(100, rig.Prefs.GetInt("TutorialShown"));
        Assert.Equal(1, rig.Prefs.GetInt("IsRecordingControlsEnabled"));
    }

    [Fact]
    public void TheVersionCheckSixSecondsOnNoticesAnUpdateOnce()
    {
        using (var fresh = Start(Maker))
        {
            // The log line is missing after 350 steps and there once after 370, which brackets the
            // moment of the check. With no version stored, the previous one reads as the installed
            // one, so a first run is no update.
            fresh.Step(350);
            Assert.Equal(0, fresh.Count("Previous version: 1.0.0 | Installed version: 1.0.0"));
            fresh.Step(20);
            Assert.Equal(1, fresh.Count("Previous version: 1.0.0 | Installed version: 1.0.0"));
            Assert.Equal(0, fresh.Count("App Updated"));
        }
        // The stored version is overwritten with an older one in the same home, which makes this
        // start look like the first after an update.
        using (var updated = Start(Maker, ("version", "0.9.0")))
        {
            updated.Step(370);
            Assert.Equal(1, updated.Count("Previous version: 0.9.0 | Installed version: 1.0.0"));
            Assert.Equal(1, updated.Count("App Updated"));
            Assert.Equal("1.0.0", updated.Prefs.GetString("version"));
        }
        // Nothing is stored by hand here. The run reads the 1.0.0 written by the one before, so
        // the update is not reported again.
        using var next = Start(Maker);
        next.Step(370);
        Assert.Equal(1, next.Count("Previous version: 1.0.0 | Installed version: 1.0.0"));
        Assert.Equal(0, next.Count("App Updated"));
    }

    [Fact]
    public void TheHintWaitsForTheLastScreenAndTheTutorialIsClosedOnce()
    {
        using var rig = Start(Maker);
        rig.Step(3);
        var hint = rig.Tutorial.tapToScan!;
        Assert.False(hint.ActiveSelf);
        rig.Tap(Control(rig.Tutorial.screenObject!, "Card/StartButton"));
        Assert.False(rig.Tutorial.Busy());
        Assert.True(hint.ActiveSelf);
        Assert.Equal(1, rig.Prefs.GetInt("Tutorial"));
        // Shown once per installation.
        rig.Tutorial.ShowPromptScreen();
        Assert.True(rig.Tutorial.promptScreen!.ActiveSelf);
        rig.Tap(Control(rig.Tutorial.promptScreen, "Card/LaterButton"));
        // The same call that opened the prompt above must now leave it closed, because the first
        // showing was remembered.
        rig.Tutorial.ShowPromptScreen();
        Assert.False(rig.Tutorial.promptScreen.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheHintGivesWayToFoundContentAndComesBackWithTheScanButton(int recordingControls)
    {
        // Both values of the setting are tried, since the hint must behave alike with and without
        // the recording controls.
        using var rig = Start(Maker, ("IsRecordingControlsEnabled", recordingControls));
        rig.Step(3);
        rig.Tap(Control(rig.Tutorial.screenObject!, "SkipButton"));
        var hint = rig.Tutorial.tapToScan!;
        Assert.True(hint.ActiveInHierarchy);

        var manager = ApplicationManager.Instance!;
        // The fake recognition reports a card target with a 32-character id, and the pose set next
        // puts the trigger before the camera. Both are in place before the tap on the scan button.
        rig.Recognition.InView = new Pellam.Platform.AR.TargetSearchResult(new string('d', 32), "card",
            """{"type":"card","fname":"Ben","lname":"Okafor","phoneNumber":"555-0199"}""", null);
        rig.Camera.TriggerPose = ScanRig.Ahead;
        rig.Tap(manager.SimpleCloudHandlerScript!.ScanButton!);
        rig.StepUntil(() => manager.BackButton!.ActiveInHierarchy, "the card");
        Assert.False(hint.ActiveInHierarchy);

        // Pose and target are cleared before going back, so no content is left in view to be found
        // again while the scan button and the hint are checked.
        rig.Camera.TriggerPose = null;
        rig.Recognition.InView = null;
        rig.Tap(manager.BackButton!);
        Assert.True(manager.SimpleCloudHandlerScript.ScanButton!.ActiveInHierarchy);
        Assert.True(hint.ActiveInHierarchy);
    }

    [Fact]
    public void SpanishChosenShowsEveryTextInSpanishAndStaysAfterARestart()
    {
        // The block disposes the first rig before the second start opens the same home, as a real
        // restart would.
        using (var first = Start(Client))
        {
            first.Step(3);
            var selector = first.Tutorial.LanguageSelector!;
            Assert.True(first.Logged(m => m == "Else inside"));
            Assert.Equal("Eng", first.Prefs.GetString("LANG"));
            var ok = Control(selector, "Card/OkButton/Text").GetComponent<Text>()!;
            Assert.Equal("OK", ok.Content);
            first.Tap(Control(selector, "Card/SpanishButton"));
            // The selector's own button changes its word at once, while the hint behind it is
            // still English.
            Assert.Equal("De Acuerdo", ok.Content);
            // Choosing marks; only confirming switches the texts.
            Assert.Equal("Point at a trigger and hold Scan", Hint().Content);
            first.Tap(Control(selector, "Card/OkButton"));
            Assert.False(selector.ActiveSelf);
            Assert.Equal("Spa", first.Prefs.GetString("LANG"));
            Assert.Equal(1, first.Prefs.GetInt("LanguageSelectorFlag"));
            Assert.True(first.Tutorial.screenObject!.ActiveInHierarchy);
            AssertVisibleInSpanish(first, "Bienvenido", "Empezar a escanear");
            first.Tap(Control(first.Tutorial.screenObject, "Card/StartButton"));
            Assert.True(first.Tutorial.tapToScan!.ActiveSelf);
        }
        // No language is passed, so Spanish can come only from the preferences of the first run.
        // The selector and the tutorial must both stay away.
        using var again = Start(Client);
        again.Step(3);
        Assert.False(again.Tutorial.Busy());
        Assert.Equal(ApplicationManager.lanugauges.Spanish, ApplicationManager.Instance!.current_language);
        AssertVisibleInSpanish(again, "Apunta a un disparador y mantén Escanear");
    }

    [Fact]
    public void WithItsClipTheTutorialIsAVideoThatCanBeSkipped()
    {
        // Passing a clip path is what selects the video in place of the card; the test itself puts
        // no file there.
        using var rig = Start(Maker, Path.Combine(home, "tutorial.mp4"));
        rig.Step(3);
        var surface = rig.Tutorial.videoObject!.GameObject;
        Assert.True(surface.ActiveInHierarchy);
        Assert.False(rig.Tutorial.screenObject!.ActiveInHierarchy);
        Assert.True(rig.Tutorial.Busy());
        rig.Tap(Control(surface, "SkipButton"));
        Assert.False(surface.ActiveInHierarchy);
        Assert.False(rig.Tutorial.Busy());
        Assert.True(rig.Tutorial.tapToScan!.ActiveSelf);
        // Skipping the video stores the same key as closing the card, so either form counts as the
        // tutorial done.
        Assert.Equal(1, rig.Prefs.GetInt("Tutorial"));
    }

    [Fact]
    public void TheBundlePromptAsksInSpanishWithTheBundlesRealSize()
    {
        // With the tutorial done, the maker's build opens on the prompt.
        using var rig = Start(Maker, ("Tutorial", 1), ("LANG", "Spa"));
        var question = rig.ScreenText("PromptScreen");
        // The size arrives some frames after the prompt, so the wait goes on until the text holds
        // a real number. The space in " 0MB" matters: without it a size such as 10MB would be
        // taken for zero and the wait would not end.
        rig.StepUntil(() => rig.Bundle.totalModelBundleSize > 0 && question.Content.Contains("MB", StringComparison.Ordinal) && !question.Content.Contains(" 0MB", StringComparison.Ordinal), "the bundle's size");
        Assert.True(rig.Tutorial.promptScreen!.ActiveInHierarchy);
        Assert.StartsWith($"Se necesitan recursos 3D adicionales de {rig.Bundle.totalModelBundleSize}MB", question.Content);
        Assert.Equal("Descargar", Control(rig.Tutorial.promptScreen, "Card/DownloadButton/Text").GetComponent<Text>()!.Content);
    }

    private static Text Hint() => GameObject.Find("MainCanvas/Hint")!.GetComponent<Text>()!;

    /// <summary>
    /// The path is relative to the screen, as in "Card/StartButton"; a wrong one ends in a null
    /// reference exception.
    /// </summary>
    private static GameObject Control(GameObject screen, string path) => screen.Transform.Find(path)!.GameObject;

    /// <summary>Every shown text the tables know reads in Spanish, and the named ones are among them.</summary>
    private static void AssertVisibleInSpanish(BundleRig rig, params string[] expected)
    {
        var english = InterfaceTexts.Table("English");
        var spanish = InterfaceTexts.Table("Spanish");
        // Only enabled texts on a shown canvas count, so hidden screens may hold any language.
        var shown = rig.World.Scenes.ActiveScene.RootObjects
            .SelectMany(r => r.GetComponentsInChildren<Text>())
            .Where(t => t.IsActiveAndEnabled && t.Canvas?.IsShown == true)
            .Select(t => t.Content).ToList();
        // A text counts as left in English only if the English table has it and the Spanish one
        // does not, so words alike in both pass.
        var stillEnglish = shown.Where(s => english.Values.Contains(s) && !spanish.Values.Contains(s)).ToList();
        Assert.True(stillEnglish.Count == 0, string.Join(" | ", stillEnglish));
        // Without these the check would also pass on a screen with no texts at all.
        foreach (var e in expected) Assert.Contains(e, shown);
    }
}

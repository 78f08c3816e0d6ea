/*
 * Checks the language drop-down against hand-built objects instead of the full scene. Screen
 * stores a choice, wires a manager, a localization and the control to three pairs of English and
 * Spanish objects, and hands them back with everything still inactive. Each test then activates
 * the control, which is the moment it reads the stored choice, and looks at the language and at
 * which copy of each pair is up.
 */
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.Localization;

namespace Pellam.App.Tests.Onboarding;

/// <summary>The drop-down of languages on a screen with English and Spanish copies of its back button, title and release label.</summary>
public sealed class LanguageDropDownTests : IDisposable
{
    public void Dispose()
    {
        // The manager is reachable through a static Instance, so it is destroyed after each test
        // to keep the next one from finding it.
        if (ApplicationManager.Instance is { } m) EngineObject.DestroyImmediate(m.GameObject);
    }

    [Theory]
    [InlineData("Eng", "English", false)]
    [InlineData("Spa", "Spanish", true)]
    public void ComingUpShowsTheCopiesOfTheStoredLanguage(string stored, string language, bool spanish)
    {
        using var world = new World();
        var (control, localization, pairs) = Screen(world, stored);
        control.GameObject.SetActive(true);
        Assert.Equal(language, localization.Language);
        foreach (var (english, inSpanish) in pairs)
        {
            Assert.Equal(!spanish, english.ActiveSelf);
            Assert.Equal(spanish, inSpanish.ActiveSelf);
        }
    }

    [Fact]
    public void AChoiceSwitchesTheTextsUntilTheControlComesUpAgainAndStoresNothing()
    {
        using var world = new World();
        var (control, localization, pairs) = Screen(world, "Eng");
        control.GameObject.SetActive(true);
        // Setting the value stands for a user's pick; index 3 is French.
        control.languageChooser!.Value = 3;
        Assert.Equal("French", localization.Language);
        Assert.Equal("Eng", world.Preferences.GetString("LANG"));
        Assert.Equal(ApplicationManager.lanugauges.English, ApplicationManager.Instance!.current_language);
        // Going down and up again makes the control read the store once more, where "Eng" still
        // stands, so the French pick is lost.
        control.GameObject.SetActive(false);
        control.GameObject.SetActive(true);
        Assert.Equal("English", localization.Language);
        Assert.True(pairs[0].English.ActiveSelf);
    }

    [Fact]
    public void AnUnknownStoredChoiceChangesNothing()
    {
        using var world = new World();
        var (control, localization, pairs) = Screen(world, "Fra");
        // German is neither a default nor the stored value, so a fallback to another language
        // would show in the assertion.
        localization.SetLanguage("German");
        control.GameObject.SetActive(true);
        Assert.Equal("German", localization.Language);
        Assert.All(pairs, p => Assert.False(p.English.ActiveSelf || p.Spanish.ActiveSelf));
    }

    [Fact]
    public void APairWithoutItsSpanishCopyLeavesTheEnglishObjectAlone()
    {
        using var world = new World();
        var (control, _, pairs) = Screen(world, "Spa");
        pairs[0].English.SetActive(true);
        // Only the first pair loses its Spanish copy. Its English object must stay up, while the
        // second pair still switches, so one gap does not stop the rest.
        control.spanishBackButton = null;
        control.GameObject.SetActive(true);
        Assert.True(pairs[0].English.ActiveSelf);
        Assert.False(pairs[1].English.ActiveSelf);
        Assert.True(pairs[1].Spanish.ActiveSelf);
    }

    private static (LanguageDropDownController, Localization, List<(GameObject English, GameObject Spanish)>) Screen(World world, string stored)
    {
        world.Preferences.SetString("LANG", stored);
        var manager = new GameObject("ApplicationManager").AddComponent<ApplicationManager>();
        var localization = manager.localizationScript = new GameObject("Localization").AddComponent<Localization>();
        var canvas = UiFactory.CreateCanvas("SettingsCanvas");
        var host = new GameObject("Languages");
        // The host stays inactive while its fields are filled, so the control first comes up when
        // a test activates it.
        host.SetActive(false);
        var control = host.AddComponent<LanguageDropDownController>();
        control.languageChooser = UiFactory.CreateDropdown("LanguageChooser", canvas.Transform, LanguageDropDownController.LanguageNames);
        var pairs = new List<(GameObject, GameObject)>();
        foreach (var name in new[] { "Back", "Settings", "Release" })
        {
            var english = new GameObject(name);
            var spanish = new GameObject(name + "Es");
            // Both copies start hidden, so one that is up later was switched on by the control or
            // by the test itself.
            english.SetActive(false);
            spanish.SetActive(false);
            pairs.Add((english, spanish));
        }
        (control.backButton, control.spanishBackButton) = pairs[0];
        (control.settingsText, control.spanishSettingsText) = pairs[1];
        (control.releaseText, control.spanishReleaseText) = pairs[2];
        return (control, localization, pairs);
    }
}

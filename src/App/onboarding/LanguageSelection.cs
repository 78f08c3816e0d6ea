/*
 * Lets the user pick one of two languages and keeps the pick in lang as the short code that is
 * stored, "Eng" or "Spa". OnEnable restores the stored code through Mark, which switches the texts
 * and sets the marks. The two choice handlers go through Choose only, and OKPressed then stores
 * lang, switches the texts and goes on to the tutorial. The screen is held in portrait while it is
 * enabled.
 */
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// The full-screen language selector: English or Spanish, confirmed with an OK button whose
/// caption follows the choice. Choosing only marks; confirming stores "LANG" and switches every
/// text of the interface.
/// </summary>
public class LanguageSelection : Behaviour
{
    public const string OkEnglish = "OK";
    public const string OkSpanish = "De Acuerdo";

    public GameObject? english_selected;

    public GameObject? spanish_selected;

    public Text? OkText;

    public string lang = "Eng";

    public TutorialVideo? tutorialVideo;

    protected override void OnEnable()
    {
        var stored = Preferences.Current.GetString(LanguageSetting.PreferenceKey, "");
        if (stored == "Eng") Mark("English", spanish: false);
        else if (stored == "Spa") Mark("Spanish", spanish: true);
        else
        {
            // With no known code stored, English is written at once, so a valid code exists even
            // if OK is never pressed.
            Mark("English", spanish: false);
            Log.Info("Else inside");
            Preferences.Current.SetString(LanguageSetting.PreferenceKey, "Eng");
            Preferences.Current.Save();
        }
    }

    /// <summary>
    /// Set again every frame, so an orientation set elsewhere does not last while the selector is
    /// up.
    /// </summary>
    protected override void Update() => Screen.Current.Orientation = ScreenOrientation.Portrait;

    protected override void OnDisable() => Screen.Current.Orientation = ScreenOrientation.AutoRotation;

    // The manager's language follows the choice at once; the texts switch only on confirming.
    public void EnglishSelected()
    {
        Choose(spanish: false);
        Manager?.Language.Choose(ApplicationManager.lanugauges.English);
    }

    public void SpanishSelected()
    {
        Choose(spanish: true);
        Manager?.Language.Choose(ApplicationManager.lanugauges.Spanish);
    }

    public void OKPressed()
    {
        GameObject.SetActive(false);
        Preferences.Current.SetString(LanguageSetting.PreferenceKey, lang);
        Preferences.Current.Save();
        if (lang == "Eng") Switch("English");
        else if (lang == "Spa") Switch("Spanish");
        // Runs after the switch, so the tutorial step starts with the chosen language already
        // stored and requested.
        LanguageSelectorShown();
    }

    public void LanguageSelectorShown()
    {
        Preferences.Current.SetInt(TutorialVideo.LanguageSelectorFlagKey, 1);
        Preferences.Current.Save();
        showTutorial();
    }

    public void showTutorial()
    {
        // Only the key's presence counts, not its value: once it exists, the still screen is not
        // shown from here.
        if (Preferences.Current.HasKey(TutorialVideo.TutorialKey)) return;
        var t = tutorialVideo ?? GameObject.Find("TutorialController")?.GetComponent<TutorialVideo>();
        if (t is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(tutorialVideo));
            return;
        }
        t.ShowStillScreen();
    }

    private static ApplicationManager? Manager => ApplicationManager.Instance;

    /// <summary>Opening shows the stored language: texts in it, its mark on, the caption in it.</summary>
    private void Mark(string language, bool spanish)
    {
        Switch(language);
        Choose(spanish);
    }

    /// <summary>
    /// Changes marks, caption and lang but stores nothing. If Spanish is picked over a stored "Eng"
    /// and the screen closes without OK, the next OnEnable reads "Eng" and sets lang back.
    /// </summary>
    private void Choose(bool spanish)
    {
        english_selected?.SetActive(!spanish);
        spanish_selected?.SetActive(spanish);
        if (OkText is not null) OkText.Content = spanish ? OkSpanish : OkEnglish;
        lang = spanish ? "Spa" : "Eng";
    }

    /// <summary>
    /// Takes the full language name, not the short code kept in lang.
    /// </summary>
    private static void Switch(string language)
    {
        var localization = Manager?.localizationScript;
        if (localization is null) Log.Error(Constants.Exceptions.ReferenceException + "localizationScript");
        else localization.SetLanguage(language);
    }
}

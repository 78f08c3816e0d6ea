using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// A drop-down list of languages for screens that hold separate English and Spanish copies of a
/// few objects: when it comes up it shows the copies of the stored language; a choice in the list
/// switches the texts for now, without storing it.
/// </summary>
public class LanguageDropDownController : Behaviour
{
    /// <summary>The list's entries, in order, as the localisation component names them.</summary>
    public static readonly string[] LanguageNames = ["English", "Spanish", "Japanese", "French", "German", "Arabic", "Chinese", "Dutch", "Russian"];

    public Dropdown? languageChooser;

    public GameObject? backButton;
    public GameObject? spanishBackButton;
    public GameObject? settingsText;
    public GameObject? spanishSettingsText;
    public GameObject? releaseText;
    public GameObject? spanishReleaseText;

    protected override void Awake() => languageChooser?.OnValueChanged.AddListener(_ => DoChangeLanguage());

    protected override void OnEnable()
    {
        var stored = Preferences.Current.GetString(LanguageSetting.PreferenceKey, "");
        if (stored != "Eng" && stored != "Spa") return;
        var spanish = stored == "Spa";
        Ask(spanish ? "Spanish" : "English");
        ShowCopy(backButton, spanishBackButton, spanish);
        ShowCopy(settingsText, spanishSettingsText, spanish);
        ShowCopy(releaseText, spanishReleaseText, spanish);
    }

    public void DoChangeLanguage()
    {
        if (languageChooser is null) return;
        var index = languageChooser.Value;
        if (index >= 0 && index < LanguageNames.Length) Ask(LanguageNames[index]);
    }

    /// <summary>A pair counts only when its Spanish copy is set; the English one may be missing.</summary>
    private static void ShowCopy(GameObject? english, GameObject? spanish, bool inSpanish)
    {
        if (spanish is null) return;
        english?.SetActive(!inSpanish);
        spanish.SetActive(inSpanish);
    }

    private static void Ask(string language)
    {
        if (ApplicationManager.Instance?.localizationScript is { } localization) localization.SetLanguage(language);
        else Log.Error(Constants.Exceptions.ReferenceException + "localizationScript");
    }
}

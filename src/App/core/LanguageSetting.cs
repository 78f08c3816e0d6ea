using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The content language, the one owner of that fact: read from the stored choice once when the
/// AR scene starts, changed by the user's choice, and announced to whoever shows texts.
/// </summary>
public sealed class LanguageSetting
{
    /// <summary>Preference key of the stored choice: "Spa" or "Eng".</summary>
    public const string PreferenceKey = "LANG";

    private ApplicationManager.lanugauges current = ApplicationManager.lanugauges.English;

    /// <summary>Raised after every change and after the stored choice is read, with the new language.</summary>
    public event Action<ApplicationManager.lanugauges>? Changed;

    public ApplicationManager.lanugauges Current
    {
        get => current;
        set
        {
            current = value;
            Changed?.Invoke(value);
        }
    }

    /// <summary>A choice not yet confirmed: the language changes, the texts wait for the confirmation.</summary>
    public void Choose(ApplicationManager.lanugauges value) => current = value;

    public bool IsSpanish => current == ApplicationManager.lanugauges.Spanish;

    /// <summary>The name the localisation component takes.</summary>
    public static string NameOf(ApplicationManager.lanugauges language) => language == ApplicationManager.lanugauges.Spanish ? "Spanish" : "English";

    /// <summary>The stored choice: "Spa" is Spanish; anything else, absent included, English.</summary>
    public void LoadStored() => Current = Stored();

    /// <summary>The stored choice without changing anything: screens shown before the AR scene word themselves by it.</summary>
    public static ApplicationManager.lanugauges Stored() =>
        Preferences.Current.GetString(PreferenceKey, "") == "Spa" ? ApplicationManager.lanugauges.Spanish : ApplicationManager.lanugauges.English;
}

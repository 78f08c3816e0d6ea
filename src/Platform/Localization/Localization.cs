using Pellam.Engine;

namespace Pellam.Platform.Localization;

/// <summary>
/// Switches the app's texts by language name ("English", "Spanish", ...). Texts register a key
/// and receive the translation of the current language; a missing translation falls back to
/// the English one, then to the key itself.
/// </summary>
public sealed class Localization : Behaviour
{
    private readonly Dictionary<string, Dictionary<string, string>> tables = new(StringComparer.Ordinal);
    private string language = "English";

    public event Action<string>? LanguageChanged;

    public string Language => language;

    public void SetLanguage(string name)
    {
        if (string.IsNullOrEmpty(name) || name == language) return;
        language = name;
        LanguageChanged?.Invoke(name);
    }

    public void AddTranslation(string languageName, string key, string text)
    {
        if (!tables.TryGetValue(languageName, out var t)) tables[languageName] = t = new Dictionary<string, string>(StringComparer.Ordinal);
        t[key] = text;
    }

    /// <summary>The key whose English text is <paramref name="english"/>; null when no table has it.</summary>
    public string? KeyOf(string english)
    {
        if (!tables.TryGetValue("English", out var en)) return null;
        foreach (var (key, text) in en)
            if (text == english) return key;
        return null;
    }

    /// <summary>A text the app words in English, in the current language; a text no table knows stays as it is.</summary>
    public string TranslateText(string english) => KeyOf(english) is { } key ? Translate(key) : english;

    public string Translate(string key)
    {
        if (tables.TryGetValue(language, out var t) && t.TryGetValue(key, out var s)) return s;
        if (tables.TryGetValue("English", out var en) && en.TryGetValue(key, out var e)) return e;
        return key;
    }
}

using System.Reflection;
using System.Text.Json;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.Localization;

namespace Pellam.App;

/// <summary>
/// The interface's texts in every language the app ships, one resource file per language
/// (key → text), and the binding of the scene's texts to them: a text whose English wording is
/// in the tables follows the localisation component's language from then on.
/// </summary>
public static class InterfaceTexts
{
    public static readonly string[] Languages = ["English", "Spanish"];

    private static readonly Lazy<IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>>> Tables = new(LoadAll);

    /// <summary>The table of one language, as its resource file holds it.</summary>
    public static IReadOnlyDictionary<string, string> Table(string language) => Tables.Value[language];

    /// <summary>Hands every table to the localisation component.</summary>
    public static void Load(Localization localization)
    {
        foreach (var language in Languages)
            foreach (var (key, text) in Table(language))
                localization.AddTranslation(language, key, text);
    }

    /// <summary>Binds every text under the scene's root objects (inactive ones too) that the tables know.</summary>
    public static void Attach(Scene scene, Localization localization)
    {
        foreach (var root in scene.RootObjects)
            foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
            {
                if (text.GameObject.GetComponent<LocalizedText>() is not null) continue;
                if (localization.KeyOf(text.Content) is not { } key) continue;
                text.GameObject.AddComponent<LocalizedText>().Bind(localization, key);
            }
    }

    private static IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> LoadAll()
    {
        var assembly = typeof(InterfaceTexts).Assembly;
        var all = new Dictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.Ordinal);
        foreach (var language in Languages)
        {
            var name = "Pellam.App.Languages." + language + ".json";
            using var stream = assembly.GetManifestResourceStream(name)
                ?? throw new InvalidOperationException("The app ships without its " + language + " texts (" + name + ")");
            all[language] = JsonSerializer.Deserialize<Dictionary<string, string>>(stream)
                ?? throw new InvalidDataException(name + " holds no table");
        }
        return all;
    }
}

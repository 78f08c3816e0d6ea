using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.Platform.Localization;

/// <summary>
/// Keeps one text of the interface in the current language: it shows the translation of its key
/// when it comes up and whenever the language changes while it is up.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    public string key = "";

    public Localization? localization;

    // Texts are built in English; a text is rewritten only when the language differs from the one
    // it shows, so that a caption a component set itself survives a re-activation.
    private string shown = "English";

    /// <summary>Binds the text to <paramref name="key"/>; a text already up follows at once, a rebound one too.</summary>
    public void Bind(Localization to, string textKey)
    {
        if (localization is not null) localization.LanguageChanged -= OnLanguageChanged;
        localization = to;
        key = textKey;
        if (!IsActiveAndEnabled) return;
        OnEnable();
        Apply();
    }

    protected override void OnEnable()
    {
        if (localization is null) return;
        localization.LanguageChanged -= OnLanguageChanged;
        localization.LanguageChanged += OnLanguageChanged;
        if (localization.Language != shown) Apply();
    }

    protected override void OnDisable()
    {
        if (localization is not null) localization.LanguageChanged -= OnLanguageChanged;
    }

    private void OnLanguageChanged(string _) => Apply();

    private void Apply()
    {
        if (localization is null || GetComponent<Text>() is not { } text) return;
        text.Content = localization.Translate(key);
        shown = localization.Language;
    }
}

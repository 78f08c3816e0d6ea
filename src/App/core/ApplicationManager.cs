using Pellam.Engine;
using Pellam.Platform.Localization;

namespace Pellam.App;

/// <summary>
/// The one long-lived object through which the app reaches the AR scene's controllers, the
/// current language, and the content reset.
/// </summary>
public class ApplicationManager : GenericSingletonClassPersistent<ApplicationManager>
{
    public enum lanugauges
    {
        English = 0,
        Spanish = 1,
    }

    public SimpleCloudHandler? SimpleCloudHandlerScript;
    public TrackablesController? TrackablesEventController;
    public CustomDefaultTrackableEventHandler? DefaultEventTrackableHandler;
    public Transform? FullscreenPlaceholder;
    public GameObject? BackButton;
    public Localization? localizationScript;

    public ApplicationManager() =>
        Language.Changed += language => localizationScript?.SetLanguage(LanguageSetting.NameOf(language));

    /// <summary>The content language; the localisation component hears of every change.</summary>
    public LanguageSetting Language { get; } = new();

    public lanugauges current_language
    {
        get => Language.Current;
        set => Language.Current = value;
    }

    /// <summary>
    /// Takes every content layer down in a fixed order and returns to scanning. Each layer
    /// folder's procedures add their own numbered steps; steps about optional parts skip what the
    /// scene lacks, and a part every scene must have is reported at error level when missing.
    /// </summary>
    public void ResetContent()
    {
        var t = TrackablesEventController;
        if (t is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(TrackablesEventController));
            return;
        }
        var reset = new ContentReset();
        foreach (var procedures in t.Procedures) procedures.Reset(reset);
        // Recognition on and at once off, so that no scan is left running.
        reset.At(22, () =>
        {
            if (!ContentReset.Need(SimpleCloudHandlerScript, nameof(SimpleCloudHandlerScript))) return;
            SimpleCloudHandlerScript!.EnableOnlyTracking();
            SimpleCloudHandlerScript.DisableOnlyTracking();
        });
        reset.At(24, () => GameObject.Find("ARCamera")?.Transform.Find("Light")?.GameObject.SetActive(false));
        reset.At(25, () =>
        {
            if (ContentReset.Need(BackButton, nameof(BackButton))) BackButton!.SetActive(false);
        });
        reset.Run();
    }
}

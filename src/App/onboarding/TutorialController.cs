using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// Records the first start and the installed version, and serves the tutorial's buttons: skip,
/// the online trigger library and the page where a user creates a trigger.
/// </summary>
public class TutorialController : Behaviour
{
    public const string ShownKey = "TutorialShown";
    public const int ShownValue = 100;
    public const string VersionKey = "version";

    /// <summary>Web page of the online trigger library (the build's own page).</summary>
    public string LibraryURL = "";

    /// <summary>Web page where a user creates a trigger.</summary>
    public string CreateURL = "";

    protected override void Awake()
    {
        // The dispatcher reads it at its first found trigger: it must exist by then.
        var prefs = Preferences.Current;
        if (!prefs.HasKey(Constants.Is_Recording_Controls_Enabled))
        {
            prefs.SetInt(Constants.Is_Recording_Controls_Enabled, 1);
            prefs.Save();
        }
    }

    protected override void Start()
    {
        Screen.Current.Orientation = ScreenOrientation.AutoRotation;
        Invoke(nameof(AppUpdate), 6f);
        var prefs = Preferences.Current;
        if (prefs.GetInt(ShownKey, 0) != ShownValue)
        {
            prefs.SetString(VersionKey, Application.Current.Version);
            prefs.SetInt(ShownKey, ShownValue);
            prefs.Save();
        }
    }

    public void SkipClick()
    {
        MarkShown();
        GameObject.SetActive(false);
    }

    public void LibraryClick()
    {
        AnalyticsReports.UiPress("Online Trigger Gallery");
        Application.Current.OpenUrl(LibraryURL);
        Log.Error("Library");
        MarkShown();
        HideTutorial();
    }

    public void CreateClick()
    {
        Application.Current.OpenUrl(CreateURL);
        Log.Error("Create Trigerr");
        MarkShown();
        GameObject.SetActive(false);
    }

    public void ShowTutorial() => TriggerScreen.Show(true);

    public void HideTutorial() => TriggerScreen.Show(false);

    /// <summary>Notices an update: once the app has started before, a changed version is logged and stored.</summary>
    public void AppUpdate()
    {
        var prefs = Preferences.Current;
        if (prefs.GetInt(ShownKey, 0) != ShownValue) return;
        var stored = prefs.GetString(VersionKey, "");
        var installed = Application.Current.Version;
        Log.Info("Previous version: " + stored + " | Installed version: " + installed);
        if (stored == installed) return;
        prefs.SetString(VersionKey, installed);
        prefs.Save();
        Log.Info("App Updated");
    }

    private static void MarkShown()
    {
        Preferences.Current.SetInt(ShownKey, ShownValue);
        Preferences.Current.Save();
    }
}

using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// The onboarding screens on the scene object "TutorialController": at start it picks the first
/// screen by build and stored state (the language selector, the tutorial as a video or a still
/// screen, or the prompt to download the 3D models); it owns the screens the model bundle's owner
/// shows while it works, and shows the tap-to-scan hint once, after the last screen has gone.
/// </summary>
public class TutorialVideo : Behaviour
{
    public const string TutorialKey = "Tutorial";
    public const string PromptKey = "Prompt";
    public const string PromptShownKey = "PromptShown";
    public const string UpdateBundleKey = "UpdateBundle";
    public const string LanguageSelectorFlagKey = "LanguageSelectorFlag";

    /// <summary>The onboarding overlay: its image is the tutorial's backdrop, its canvas holds every screen.</summary>
    public GameObject? tutorial;

    public GameObject? screenObject;

    public RawImage? videoObject;

    public GameObject? promptScreen;

    public GameObject? modelBundleScreen;

    public GameObject? pleaseWaitScreen;

    public GameObject? errorScreen;

    public GameObject? lowMemoryScreen;

    public GameObject? tapToScan;

    public ModelBundleSample? modelBundle;

    public GameObject? LanguageSelector;

    public bool isVideoTutorial;

    public bool showTapToScan;

    private ModelBundleSample? Bundle => modelBundle ?? ModelBundleSample.Instance;

    private static bool IsClientBuild => Application.Current.Identifier == TrackablesController.ClientIdentifier;

    protected override void Start()
    {
        Screen.Current.Orientation = ScreenOrientation.AutoRotation;
        ActivateTutorial(isVideoTutorial);
    }

    protected override void Update()
    {
        if (!showTapToScan || Busy()) return;
        showTapToScan = false;
        tapToScan?.SetActive(true);
    }

    public void ActivateTutorial(bool isVideo)
    {
        var prefs = Preferences.Current;
        if (IsClientBuild)
        {
            // This build chooses the language first; the tutorial follows that choice.
            if (!prefs.HasKey(LanguageSelectorFlagKey)) LanguageSelector?.SetActive(true);
            return;
        }
        videoObject?.GameObject.SetActive(false);
        screenObject?.SetActive(false);
        SetCanvas(false);
        if (!prefs.HasKey(TutorialKey))
        {
            if (isVideo)
            {
                SetCanvas(true);
                videoObject?.GameObject.SetActive(true);
                showTapToScan = true;
            }
            else ShowStillScreen();
            return;
        }
        var bundle = Bundle;
        if (bundle is null || !bundle.isEnabled) return;
        if (!prefs.HasKey(PromptShownKey))
        {
            AskUserToDownload();
        }
        else if (prefs.GetInt(UpdateBundleKey, 0) == 1)
        {
            SetImage(false);
            bundle.LoadFromCache();
        }
    }

    /// <summary>The still tutorial screen over its backdrop; the hint follows once it is closed.</summary>
    public void ShowStillScreen()
    {
        SetImage(true);
        SetCanvas(true);
        screenObject?.SetActive(true);
        showTapToScan = true;
    }

    /// <summary>True while any onboarding screen is up.</summary>
    public bool Busy() =>
        IsUp(screenObject) || IsUp(videoObject?.GameObject) || IsUp(promptScreen) || IsUp(modelBundleScreen)
        || IsUp(pleaseWaitScreen) || IsUp(errorScreen) || IsUp(lowMemoryScreen) || IsUp(LanguageSelector);

    /// <summary>Asks the user to download the model bundle.</summary>
    public virtual void AskUserToDownload()
    {
        // Worded again as it comes up: the language may have changed since it was last set.
        if (Bundle is { text_prompt: { } question } bundle) question.Content = BundleProgress.Prompt(bundle.totalModelBundleSize);
        Show(promptScreen);
    }

    public void ShowPromptScreen()
    {
        var bundle = Bundle;
        if (IsClientBuild || bundle is null || !bundle.isEnabled || Preferences.Current.GetInt(PromptKey, 0) == 1) return;
        AskUserToDownload();
        Preferences.Current.SetInt(PromptKey, 1);
        Preferences.Current.Save();
    }

    public void HidePromptScreen() => Hide(promptScreen);

    /// <summary>The prompt's accept: the newest bundle is fetched with the progress screen.</summary>
    public void AcceptDownload()
    {
        HidePromptScreen();
        Bundle?.CheckUpdate(true);
    }

    public void ShowModelBundleScreen() => Show(modelBundleScreen);

    public void HideModelBundleScreen() => Hide(modelBundleScreen);

    public void ShowPleaseWaitScreen() => Show(pleaseWaitScreen);

    public void HidePleaseWaitScreen() => Hide(pleaseWaitScreen);

    public void ShowErrorScreen() => Show(errorScreen);

    public void HideErrorScreen() => Hide(errorScreen);

    public void HideAllScreens()
    {
        promptScreen?.SetActive(false);
        modelBundleScreen?.SetActive(false);
        pleaseWaitScreen?.SetActive(false);
        errorScreen?.SetActive(false);
        lowMemoryScreen?.SetActive(false);
    }

    public void showLanguageSelector(GameObject? languageSelector)
    {
        if (languageSelector is null || !IsClientBuild || Preferences.Current.HasKey(LanguageSelectorFlagKey)) return;
        languageSelector.SetActive(true);
    }

    /// <summary>Marks the bundle as loaded; the caller saves the preferences.</summary>
    public void UpdateBundle() => Preferences.Current.SetInt(UpdateBundleKey, 1);

    /// <summary>Marks the prompt as no longer needed; the caller saves the preferences.</summary>
    public void PromptShown() => Preferences.Current.SetInt(PromptShownKey, 1);

    /// <summary>The tutorial has been seen.</summary>
    public void TutorialShown()
    {
        Preferences.Current.SetInt(TutorialKey, 1);
        Preferences.Current.Save();
    }

    /// <summary>The still screen's close: remembered as seen, and the overlay goes with it.</summary>
    public void CloseTutorial()
    {
        TutorialShown();
        screenObject?.SetActive(false);
        videoObject?.GameObject.SetActive(false);
        SetImage(false);
        SetCanvas(false);
    }

    private void Show(GameObject? screen)
    {
        SetImage(false);
        SetCanvas(true);
        screen?.SetActive(true);
    }

    private void Hide(GameObject? screen)
    {
        screen?.SetActive(false);
        SetImage(true);
        SetCanvas(false);
    }

    private void SetImage(bool on)
    {
        if (tutorial?.GetComponent<Image>() is { } image) image.Enabled = on;
    }

    private void SetCanvas(bool on)
    {
        if (tutorial?.GetComponent<Canvas>() is { } canvas) canvas.Enabled = on;
    }

    private static bool IsUp(GameObject? o) => o is not null && o.ActiveInHierarchy;
}

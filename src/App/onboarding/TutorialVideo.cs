using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The first-run screens on the scene object "TutorialController": the prompt to download the 3D
/// models and the overlay screens the model bundle's owner shows while it works (download
/// progress, please wait, error). At start, once the tutorial was closed, it asks for the bundle
/// until one was loaded; once one was, it has it loaded again from the cache.
/// </summary>
public class TutorialVideo : Behaviour
{
    public GameObject? promptScreen;

    public GameObject? modelBundleScreen;

    public GameObject? pleaseWaitScreen;

    public GameObject? errorScreen;

    public GameObject? lowMemoryScreen;

    public ModelBundleSample? modelBundle;

    protected override void Start()
    {
        var bundle = modelBundle ?? ModelBundleSample.Instance;
        if (bundle is null || !bundle.isEnabled || Application.Current.Identifier == TrackablesController.ClientIdentifier) return;
        var prefs = Preferences.Current;
        if (prefs.HasKey("PromptShown"))
        {
            if (prefs.GetInt("UpdateBundle", 0) == 1) bundle.LoadFromCache();
        }
        // The tutorial comes first: until it was closed once, the prompt waits for a 3D trigger.
        else if (prefs.HasKey("Tutorial"))
        {
            AskUserToDownload();
        }
    }

    /// <summary>Asks the user to download the model bundle.</summary>
    public virtual void AskUserToDownload() => promptScreen?.SetActive(true);

    public void HidePromptScreen() => promptScreen?.SetActive(false);

    /// <summary>The prompt's accept: the newest bundle is fetched with the progress screen.</summary>
    public void AcceptDownload()
    {
        HidePromptScreen();
        (modelBundle ?? ModelBundleSample.Instance)?.CheckUpdate(true);
    }

    public void ShowModelBundleScreen() => modelBundleScreen?.SetActive(true);

    public void HideModelBundleScreen() => modelBundleScreen?.SetActive(false);

    public void ShowPleaseWaitScreen() => pleaseWaitScreen?.SetActive(true);

    public void HidePleaseWaitScreen() => pleaseWaitScreen?.SetActive(false);

    public void ShowErrorScreen() => errorScreen?.SetActive(true);

    public void HideErrorScreen() => errorScreen?.SetActive(false);

    public void HideAllScreens()
    {
        promptScreen?.SetActive(false);
        modelBundleScreen?.SetActive(false);
        pleaseWaitScreen?.SetActive(false);
        errorScreen?.SetActive(false);
        lowMemoryScreen?.SetActive(false);
    }

    /// <summary>Marks the bundle as loaded; the caller saves the preferences.</summary>
    public void UpdateBundle() => Preferences.Current.SetInt("UpdateBundle", 1);

    /// <summary>Marks the prompt as no longer needed; the caller saves the preferences.</summary>
    public void PromptShown() => Preferences.Current.SetInt("PromptShown", 1);
}

using System.Collections;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// Asks the maker's version checker for the newest published release of this app when it starts
/// (and again on request) and, when that release is newer than the installed one, shows the
/// update screen, whose button opens the app's page in the store.
/// </summary>
public class VersionUpdater : Behaviour
{
    public const string CheckerPath = "/html/vchecker/?bundle=";
    public const string UpdateText = "An update is available on the Play Store, please update to the latest version for improvements.";
    public const string NewVersionLine = "A new version of the app is available on the Appstore!";
    public const string UpToDateMessage = "You have the latest version.";
    public const string NotCheckedMessage = "Could not check for updates.";

    public Canvas? canvas;

    public GameObject? versionScreen;

    public Text? containerText;

    /// <summary>Scheme, host and port of the version checker; without one nothing is asked.</summary>
    public string checkerHost = "";

    /// <summary>The app's page in the store as a desktop browser opens it.</summary>
    public string storePage = "";

    /// <summary>The store's own address of the app's page, as a phone's store app opens it.</summary>
    public string MarketPage => "market://details?id=" + Application.Current.Identifier;

    protected override void Start() => GetProductOnAppstore();

    public void GetProductOnAppstore() => StartCoroutine(Check(answer: false));

    /// <summary>Runs the check again for a user who asked: one who finds no update is told so.</summary>
    public void CheckForUpdates() => StartCoroutine(Check(answer: true));

    public void ShowUpdateDialog()
    {
        versionScreen?.SetActive(true);
        // Worded in English like every message of the app; shown in the language the user chose.
        if (containerText is not null) containerText.Content = ApplicationManager.Instance?.localizationScript?.TranslateText(UpdateText) ?? UpdateText;
        if (canvas is null) return;
        canvas.Enabled = true;
        if (canvas.GetComponent<Image>() is { } image) image.Enabled = false;
    }

    /// <summary>
    /// Opens the app's page in the store. A desktop has no handler for the store's "market://"
    /// address, so the browser opens the store's web page of the app; without one the store address is handed on.
    /// </summary>
    public void OpenProductPage() => Application.OpenUrl(storePage.Length > 0 ? storePage : MarketPage);

    /// <summary>Closes the update screen until the next check finds the update again.</summary>
    public void Later()
    {
        versionScreen?.SetActive(false);
        if (canvas is not null) canvas.Enabled = false;
    }

    private IEnumerator Check(bool answer)
    {
        if (checkerHost.Length == 0)
        {
            Log.Info("No version checker in this build");
            if (answer) MessageBox.PumpMessage(NotCheckedMessage, false);
            yield break;
        }
        var url = checkerHost.TrimEnd('/') + CheckerPath;
        Log.TraceError("url: " + url);
        using var request = WebRequest.Get(url + Uri.EscapeDataString(Application.Current.Identifier));
        yield return request.Send();
        if (request.Result != WebRequestResult.Success)
        {
            Log.TraceError(request.Error);
            if (answer) MessageBox.PumpMessage(NotCheckedMessage, false);
            yield break;
        }
        var remote = request.DownloadHandler.Text ?? "";
        Log.TraceError(remote);
        if (VersionComparison.IsNewer(Application.Current.Version, remote, out var error))
        {
            Log.Info(NewVersionLine);
            ShowUpdateDialog();
        }
        else
        {
            if (error is not null) Log.TraceError(error);
            if (answer) MessageBox.PumpMessage(error is null ? UpToDateMessage : NotCheckedMessage, error is null);
        }
    }
}

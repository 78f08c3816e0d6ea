using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// The settings screen: the release label in English and Spanish, calling support, the issue
/// report, the language page, the tutorial's trigger screen, a newer model bundle, the pages and
/// contacts of the maker and the publisher, and the switch between its three panels. Who is
/// called and who gets the report depend on the build's application identifier.
/// </summary>
public class SettingsController : Behaviour
{
    public const string DefaultNumber = "555-201-4477";
    public const string QelIdentifier = "com.pellam.qel";
    public const string QelInteractiveIdentifier = "com.pellam.qelinteractive";
    public const string ZubvistaIdentifier = "com.pellam.zubvista";
    public const string QelNumber = "555-309-6612";
    public const string ZubvistaNumber = "+275550001234";

    public const string BackLabel = "Go to main scene";
    public const string CallLabel = "Call Customer Support";
    public const string ReportLabel = "Report Issue";
    public const string ShareLabel = "Share";
    public const string CreateLabel = "Creat AR Experience";

    public string number = DefaultNumber;

    public string emailID = "";

    public Text? AppVersion;

    public Text? SpanishAppVersion;

    public int buildCode;

    public GameObject? button;

    public GameObject? TechnologyProvider;

    public GameObject? PublisherInfo;

    public GameObject? Settings;

    /// <summary>The qel client's publisher address, the report's recipient in the qel builds.</summary>
    public string publisherEmailID = "";

    /// <summary>The zubvista client's information address, the report's recipient in that build.</summary>
    public string infoEmailID = "";

    /// <summary>The maker's page where a customer registers to create AR experiences.</summary>
    public string registerURL = "";

    /// <summary>The app's store page, which sharing the app hands on.</summary>
    public string shareURL = "";

    protected override void Awake()
    {
        Screen.Current.Orientation = ScreenOrientation.Portrait;
        var version = Application.Current.Version;
        if (AppVersion is not null) AppVersion.Content = "Release " + version;
        if (SpanishAppVersion is not null) SpanishAppVersion.Content = "Versión Lanzada " + version;
    }

    protected override void Start()
    {
        var code = " (" + buildCode + ")";
        if (AppVersion is not null) AppVersion.Content += code;
        if (SpanishAppVersion is not null) SpanishAppVersion.Content += code;
    }

    protected override void OnDisable() => Screen.Current.Orientation = ScreenOrientation.AutoRotation;

    protected override void Update()
    {
        if (button is null || ModelBundleSample.Instance is not { isEnabled: true } bundles || !ModelBundleSample.IsLive(bundles)) return;
        if (!bundles.Version_Available) button.SetActive(false);
        else if (Application.Current.Identifier != TrackablesController.ClientIdentifier) button.SetActive(true);
    }

    public void GoToMainScene()
    {
        AnalyticsReports.UiPress(BackLabel);
        World.Current.Scenes.UnloadScene(SceneNames.Settings);
    }

    public void OpenDialPad()
    {
        AnalyticsReports.UiPress(CallLabel);
        var id = Application.Current.Identifier;
        if (IsQel(id)) number = QelNumber;
        else if (id == ZubvistaIdentifier) number = ZubvistaNumber;
        Application.OpenUrl("tel:" + number);
    }

    public void SendMail()
    {
        AnalyticsReports.UiPress(ReportLabel);
        var id = Application.Current.Identifier;
        var recipient = IsQel(id) ? publisherEmailID : id == ZubvistaIdentifier ? infoEmailID : emailID;
        var body = Helper.DeviceFacts();
        Log.Info(body);
        var url = "mailto:" + recipient + "?subject=" + MyEscapeURL("Issue Report") + "&body=" + body;
        if (IsQel(id)) url += "&cc=" + emailID;
        Application.OpenUrl(url);
    }

    /// <summary>Leaves the settings while the language selector opens in the AR scene.</summary>
    public void OpenLanguagePage()
    {
        World.Current.Scenes.UnloadSceneAsync(SceneNames.Settings);
        var selector = GameObject.Find("MainCanvas")?.Transform.Find("LanguageSelection");
        if (selector is null) Log.Error(Constants.Exceptions.ReferenceException + "MainCanvas/LanguageSelection");
        else selector.GameObject.SetActive(true);
    }

    /// <summary>Reports the press and hands the app's store page to a mail, the desktop's way of sharing a link.</summary>
    public void Share()
    {
        AnalyticsReports.UiPress(ShareLabel);
        if (shareURL.Length == 0) return;
        var product = Application.Current.ProductName;
        Application.OpenUrl("mailto:?subject=" + MyEscapeURL(product) + "&body=" + MyEscapeURL(product + ": " + shareURL));
    }

    public void CreatYOurOwnExp()
    {
        AnalyticsReports.UiPress(CreateLabel);
        Application.OpenUrl(registerURL);
    }

    public void ShowTutorial() => TriggerScreen.Show(true);

    public void HideTutorial() => TriggerScreen.Show(false);

    public void Download()
    {
        if (ModelBundleSample.Instance is { } bundles && ModelBundleSample.IsLive(bundles)) bundles.CheckUpdate(true);
        else Log.Error(Constants.Exceptions.ReferenceException + "ModelBundleSample");
    }

    /// <summary>Asks the AR scene's version check to run again; an update found shows over the settings.</summary>
    public void CheckForUpdates()
    {
        if (EngineObject.FindObjectOfType<VersionUpdater>() is { } updater) updater.CheckForUpdates();
        else Log.Error(Constants.Exceptions.ReferenceException + "VersionUpdater");
    }

    public void OpenWebsite(string url) => Application.OpenUrl(url);

    public void OpenEmail(string email)
    {
        var body = Helper.DeviceFacts();
        Log.Info(body);
        Application.OpenUrl("mailto:" + email + "?subject=" + MyEscapeURL(Application.Current.ProductName) + "&body=" + body);
    }

    public void OpenDialer(string phoneNumber) => Application.OpenUrl("tel:" + phoneNumber);

    public void OpenTechnologyProviderPanel() => ShowPanel(TechnologyProvider);

    public void OpenPublisherInfoPanel() => ShowPanel(PublisherInfo);

    public void OpenSettingsPanel() => ShowPanel(Settings);

    public string MyEscapeURL(string url) => Helper.MyEscapeURL(url);

    private void ShowPanel(GameObject? shown)
    {
        TechnologyProvider?.SetActive(shown == TechnologyProvider);
        PublisherInfo?.SetActive(shown == PublisherInfo);
        Settings?.SetActive(shown == Settings);
    }

    private static bool IsQel(string id) => id is QelIdentifier or QelInteractiveIdentifier;
}

using Pellam.Engine;
using Pellam.Platform.YouTube;

namespace Pellam.App;

/// <summary>
/// The content dispatcher: holds every layer, the recording controls and the scan button, and
/// switches layers on and off as triggers are found and lost.
/// </summary>
public partial class TrackablesController : Behaviour
{
    public AudioController? audioController;
    public AudioController? translationController;
    public ImageController? imageController;
    public Pellam.VideoController? videoController;
    public Pellam.YoutubeVideoController? YouTubevideoController;
    public MovieListingController? movieListingController;
    public BusinessListingController? businessListingController;
    public BusinessListingController? businessListingControllerObserver;
    public ActionButtonsController? actionBtnController;
    public CustomButtonController? customButtonsController;
    public ThreeDModelsController? threeDModelsController;
    public RecordingController? recordingController;
    public RecordingController? recordingControllerMinimized;
    public bool isFirstLaunch = true;
    public bool isFirstLaunchiOS = true;
    public VideoButtonsController? videoButtonsController;
    public GameObject? RecordingControls;
    public GameObject? RecordingControlsMinimized;
    public GameObject? ScanButton;
    public GameObject? BusinessListing3DButtons;
    public GameObject? BusinessListing3DButtonsObserver;
    public GameObject? heritageButtons;
    public GameObject? FullscreenVideo;
    public LocalModelsController? localModelsController;
    public FullScreenImageController? fullScreenImageController;
    public GameObject? galleryPrefab;
    public bool galleryExists;
    public static string? triggerId;
    public int order = 1;
    public bool IsObserverInteractive;
    public bool IsHeritageAR;
    public GameObject? learnMoreButton;
    public YoutubePlayer? youtubePlayer;

    public void EnableRecordingControls()
    {
        RecordingControls?.SetActive(true);
        ScanButton?.SetActive(false);
    }

    public void DisableRecordingControls()
    {
        RecordingControls?.SetActive(false);
        ScanButton?.SetActive(true);
    }

    public void EnableMinimizedRecordingControls()
    {
        RecordingControlsMinimized?.SetActive(true);
        RecordingControls?.SetActive(false);
        ScanButton?.SetActive(false);
    }

    public void DisableMinimizedRecordingControls() => RecordingControlsMinimized?.SetActive(false);

    public void HideGallery() => galleryExists = false;

    /// <summary>Both recording control bars away; the scan button comes back.</summary>
    private void HideRecordingControls()
    {
        DisableRecordingControls();
        DisableMinimizedRecordingControls();
    }
}

public partial class TrackablesController
{
    /// <summary>The client build, whose content comes in Spanish variants and which has no model-bundle prompt.</summary>
    public const string ClientIdentifier = "com.pellam.velmorinear";

    /// <summary>Language from the stored choice: "Spa" is Spanish, anything else English.</summary>
    protected override void Start()
    {
        var lang = Preferences.Current.GetString("LANG", "");
        var manager = ApplicationManager.Instance;
        var spanish = lang == "Spa";
        manager?.localizationScript?.SetLanguage(spanish ? "Spanish" : "English");
        if (manager is not null) manager.current_language = spanish ? ApplicationManager.lanugauges.Spanish : ApplicationManager.lanugauges.English;
    }

    /// <summary>Found side: recording controls or the scan button, then the layer of the record's type.</summary>
    public void OnTrackingFound(JsonResponse? jsonResponse)
    {
        order = 0;
        var controls = Preferences.Current.GetInt(Constants.Is_Recording_Controls_Enabled, 0);
        if (controls == 0) ScanButton?.SetActive(false);
        else if (controls == 1) EnableMinimizedRecordingControls();
        ActivateObjects(jsonResponse);
    }

    public void OnTrackingLost(JsonResponse? jsonResponse) => DeactivateObjects(jsonResponse);

    public void ActivateObjects(JsonResponse? response)
    {
        if (response is null) return;
        if (IsHeritageAR && response.type != "card" && response.type != "movie") heritageButtons?.SetActive(true);
        var index = TriggerTypes.IndexOf(response.type);
        switch (index)
        {
            case 1: EnableAudio(response); break;
            case 2: EnableTranslation(response); break;
            case 3: EnableImage(response); break;
            case 4:
            case 6: EnableVideo(response); break;
            case 5:
            case 14: InitializeFullScreenVideo(response); break;
            case 7: EnableYoutubeVideo(response); break;
            case 8: InitializeYoutTubeFullscreen(response); break;
            case 9: EnableMovieListing(response); break;
            case 10: EnableWebsite(response.website); break;
            case 11: EnableImageFullScreen(response); break;
            case 12:
                if (!PassesBundleCheck(response)) return;
                ApplicationManager.Instance?.BackButton?.SetActive(true);
                Enable3D(response);
                break;
            case 13:
                if (response.action == "custom") EnableCustomButtons(response);
                else EnableActionButtons(response);
                break;
            case 15:
                ApplicationManager.Instance?.BackButton?.SetActive(true);
                EnableBusinessListing(response);
                break;
            case 16: EnableLocalModels(response); break;
            case 17: EnableGallery(response); break;
        }
    }

    public void DeactivateObjects(JsonResponse? response)
    {
        if (response is null) return;
        var backShown = ApplicationManager.Instance?.BackButton?.ActiveSelf ?? false;
        if (IsHeritageAR && response.type != "card" && response.type != "movie" && !backShown) heritageButtons?.SetActive(false);
        switch (TriggerTypes.IndexOf(response.type))
        {
            case 1: DisableAudio(); break;
            case 2: DisableTranslation(); break;
            case 3: DisableImage(); break;
            case 4:
            case 6: DisableVideo(); break;
            case 5:
            case 14: DeInitializeVideo(); break;
            case 7: DisableYoutubeVideo(); break;
            case 8: DeInitializeYouTubeVideo(); break;
            case 9: DisableMovieListing(response); break;
            case 11: DisableImageFullScreen(); break;
            case 12: Disable3D(); break;
            case 15: DisableBusinessListing(response); break;
            case 16: DisableLocalModels(); break;
            case 17: DisableImageGallery(); break;
        }
    }

    /// <summary>
    /// Before a bundle model shows: without a completed bundle download the user is asked to
    /// download it and the content is reset. Skipped in the client build, for "rosebud", for an
    /// absent model and when the bundle feature is off. Answers whether the model may show.
    /// </summary>
    private bool PassesBundleCheck(JsonResponse response)
    {
        var loader = ModelBundleSample.Instance;
        if (World.Application.Identifier == ClientIdentifier || response.model is null || response.model == "rosebud" || loader is null || !loader.isEnabled)
            return true;
        if (Preferences.Current.GetInt("UpdateBundle", 0) != 1)
        {
            GameObject.Find("TutorialController")?.GetComponent<TutorialVideo>()?.AskUserToDownload();
            ApplicationManager.Instance?.ResetContent();
            return false;
        }
        if (loader.models_LoadOnTriggerDetect) loader.GetModel(response.model.ToLowerInvariant());
        return true;
    }
}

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
}

public partial class TrackablesController
{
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

    public virtual void ActivateObjects(JsonResponse? response)
    {
    }

    public virtual void DeactivateObjects(JsonResponse? response)
    {
    }
}

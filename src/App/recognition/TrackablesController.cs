using Pellam.Engine;
using Pellam.Platform.YouTube;

namespace Pellam.App;

/// <summary>
/// The content dispatcher: runs each trigger type's found and lost procedures from the route
/// table, and is the registry through which the layers reach each other. The layers' scene
/// references and procedures belong to each layer folder's procedures; the members here are the
/// names the rest of the app knows them by.
/// </summary>
public class TrackablesController : Behaviour
{
    /// <summary>The client build, whose content comes in Spanish variants and which has no model-bundle prompt.</summary>
    public const string ClientIdentifier = "com.pellam.velmorinear";

    /// <summary>The maker's own build, whose full-screen videos come in Spanish variants.</summary>
    public const string MakerIdentifier = "com.pellam.velmorine";

    public TrackablesController()
    {
        Sounds = new AudioProcedures(this);
        Images = new ImageProcedures(this);
        Videos = new VideoProcedures(this);
        Buttons = new ButtonProcedures(this);
        Models = new ModelProcedures(this);
        Gallery = new GalleryProcedures(this);
        Recording = new RecordingProcedures(this);
    }

    public AudioProcedures Sounds { get; }
    public ImageProcedures Images { get; }
    public VideoProcedures Videos { get; }
    public ButtonProcedures Buttons { get; }
    public ModelProcedures Models { get; }
    public GalleryProcedures Gallery { get; }
    public RecordingProcedures Recording { get; }

    /// <summary>Every layer folder's procedures; the content reset gathers its steps from them.</summary>
    public IEnumerable<LayerProcedures> Procedures => new LayerProcedures[] { Sounds, Images, Videos, Buttons, Models, Gallery, Recording };

    /// <summary>The record of the trigger found last, as the tracking handler handed it.</summary>
    public JsonResponse? Record { get; private set; }

    public AudioController? audioController { get => Sounds.audioController; set => Sounds.audioController = value; }
    public AudioController? translationController { get => Sounds.translationController; set => Sounds.translationController = value; }
    public ImageController? imageController { get => Images.imageController; set => Images.imageController = value; }
    public Pellam.VideoController? videoController { get => Videos.videoController; set => Videos.videoController = value; }
    public Pellam.YoutubeVideoController? YouTubevideoController { get => Videos.YouTubevideoController; set => Videos.YouTubevideoController = value; }
    public MovieListingController? movieListingController { get => Buttons.movieListingController; set => Buttons.movieListingController = value; }
    public BusinessListingController? businessListingController { get => Buttons.businessListingController; set => Buttons.businessListingController = value; }
    public BusinessListingController? businessListingControllerObserver { get => Buttons.businessListingControllerObserver; set => Buttons.businessListingControllerObserver = value; }
    public ActionButtonsController? actionBtnController { get => Buttons.actionBtnController; set => Buttons.actionBtnController = value; }
    public CustomButtonController? customButtonsController { get => Buttons.customButtonsController; set => Buttons.customButtonsController = value; }
    public ThreeDModelsController? threeDModelsController { get => Models.threeDModelsController; set => Models.threeDModelsController = value; }
    public RecordingController? recordingController { get => Recording.recordingController; set => Recording.recordingController = value; }
    public RecordingController? recordingControllerMinimized { get => Recording.recordingControllerMinimized; set => Recording.recordingControllerMinimized = value; }
    public bool isFirstLaunch = true;
    public bool isFirstLaunchiOS = true;
    public VideoButtonsController? videoButtonsController { get => Videos.videoButtonsController; set => Videos.videoButtonsController = value; }
    public GameObject? RecordingControls { get => Recording.RecordingControls; set => Recording.RecordingControls = value; }
    public GameObject? RecordingControlsMinimized { get => Recording.RecordingControlsMinimized; set => Recording.RecordingControlsMinimized = value; }
    public GameObject? ScanButton { get => Recording.ScanButton; set => Recording.ScanButton = value; }
    public GameObject? BusinessListing3DButtons { get => Buttons.BusinessListing3DButtons; set => Buttons.BusinessListing3DButtons = value; }
    public GameObject? BusinessListing3DButtonsObserver { get => Buttons.BusinessListing3DButtonsObserver; set => Buttons.BusinessListing3DButtonsObserver = value; }
    public GameObject? heritageButtons { get => Buttons.heritageButtons; set => Buttons.heritageButtons = value; }
    public GameObject? FullscreenVideo { get => Videos.FullscreenVideo; set => Videos.FullscreenVideo = value; }
    public LocalModelsController? localModelsController { get => Models.localModelsController; set => Models.localModelsController = value; }
    public FullScreenImageController? fullScreenImageController { get => Images.fullScreenImageController; set => Images.fullScreenImageController = value; }
    public GameObject? galleryPrefab { get => Gallery.galleryPrefab; set => Gallery.galleryPrefab = value; }
    public bool galleryExists { get => Gallery.galleryExists; set => Gallery.galleryExists = value; }
    public static string? triggerId;
    public int order = 1;
    public bool IsObserverInteractive;
    public bool IsHeritageAR;
    public GameObject? learnMoreButton { get => Buttons.learnMoreButton; set => Buttons.learnMoreButton = value; }
    public YoutubePlayer? youtubePlayer { get => Videos.youtubePlayer; set => Videos.youtubePlayer = value; }

    /// <summary>The content language from the stored choice.</summary>
    protected override void Start() => ApplicationManager.Instance?.Language.LoadStored();

    /// <summary>Found side: recording controls or the scan button, then the layer of the record's type.</summary>
    public void OnTrackingFound(JsonResponse? jsonResponse)
    {
        order = 0;
        Recording.Found();
        if (jsonResponse is null) Recording.NothingToShow(SimpleCloudHandler.NoContentMessage);
        ActivateObjects(jsonResponse);
    }

    public void OnTrackingLost(JsonResponse? jsonResponse) => DeactivateObjects(jsonResponse);

    public void ActivateObjects(JsonResponse? response)
    {
        if (response is null) return;
        Record = response;
        Buttons.HeritageFound(response);
        // A trigger that shows nothing gives the scan back, with the reason, rather than strand the user.
        if (!TriggerRoutes.TryGet(response.Kind, out var route))
            Recording.NothingToShow(SimpleCloudHandler.NoContentMessage);
        else if (!HasLayerFor(route, response))
        {
            Log.Error(Constants.Exceptions.ReferenceException + "the layer of " + response.type);
            Recording.NothingToShow(NotAvailableMessage);
        }
        else route.Found(this, response);
    }

    /// <summary>What the user reads when the scene has no layer for the trigger's type.</summary>
    public const string NotAvailableMessage = "Content not available!  'error: SCH194'";

    public void DeactivateObjects(JsonResponse? response)
    {
        if (response is null) return;
        Buttons.HeritageLost(response);
        // Without its layer the found side showed nothing, and there is nothing to take down.
        if (TriggerRoutes.TryGet(response.Kind, out var route) && HasLayerFor(route, response)) route.Lost?.Invoke(this, response);
    }

    public void EnableRecordingControls() => Recording.EnableRecordingControls();
    public void DisableRecordingControls() => Recording.DisableRecordingControls();
    public void EnableMinimizedRecordingControls() => Recording.EnableMinimizedRecordingControls();
    public void DisableMinimizedRecordingControls() => Recording.DisableMinimizedRecordingControls();
    public void HideGallery() => Gallery.HideGallery();

    // The per-type procedures, by the names the layers and the route table call them; each
    // layer folder's procedures hold the bodies.
    public virtual void EnableAudio(JsonResponse response) => Sounds.EnableAudio(response);
    public virtual void DisableAudio() => Sounds.DisableAudio();
    public virtual void EnableTranslation(JsonResponse response) => Sounds.EnableTranslation(response);
    public virtual void DisableTranslation() => Sounds.DisableTranslation();
    public virtual void EnableImage(JsonResponse response) => Images.EnableImage(response);
    public virtual void DisableImage() => Images.DisableImage();
    public virtual void EnableImageFullScreen(JsonResponse response) => Images.EnableImageFullScreen(response);
    public virtual void DisableImageFullScreen() => Images.DisableImageFullScreen();
    public virtual void EnableVideo(JsonResponse response) => Videos.EnableVideo(response);
    public virtual void DisableVideo() => Videos.DisableVideo();
    public virtual void InitializeVideo(JsonResponse response) => Videos.InitializeVideo(response);
    public virtual void DeInitializeVideo() => Videos.DeInitializeVideo();
    public virtual void InitializeFullScreenVideo(JsonResponse response) => Videos.InitializeFullScreenVideo(response);
    public virtual void EnableFullScreenVideo(JsonResponse response) => InitializeFullScreenVideo(response);
    public virtual void EnableYoutubeVideo(JsonResponse response) => Videos.EnableYoutubeVideo(response);
    public virtual void DisableYoutubeVideo() => Videos.DisableYoutubeVideo();
    public virtual void InitializeYoutTubeFullscreen(JsonResponse response) => Videos.InitializeYoutTubeFullscreen(response);
    public virtual void EnableYoutubeFull(JsonResponse response) => InitializeYoutTubeFullscreen(response);
    public virtual void DeInitializeYouTubeVideo() => Videos.DeInitializeYouTubeVideo();
    public virtual void InitializeLocalFullScreenVideo(string url) => Videos.InitializeLocalFullScreenVideo(url);
    public virtual void EnableMovieListing(JsonResponse response) => Buttons.EnableMovieListing(response);
    public virtual void DisableMovieListing(JsonResponse response) => Buttons.DisableMovieListing(response);
    public virtual void EnableWebsite(string? url) => Buttons.EnableWebsite(url);
    public virtual void DisableWebsite() { }
    public virtual void DisableContest() { }
    public virtual void EnableCustomButtons(JsonResponse response) => Buttons.EnableCustomButtons(response);
    public virtual void EnableActionButtons(JsonResponse response) => Buttons.EnableActionButtons(response);
    public virtual void DisableActionButtons() { }
    public virtual void EnableBusinessListing(JsonResponse response) => Buttons.EnableBusinessListing(response);
    public virtual void DisableBusinessListing(JsonResponse response) => Buttons.DisableBusinessListing(response);
    public virtual void Enable3D(JsonResponse response) => Models.Enable3D(response);
    public virtual void Disable3D() => Models.Disable3D();
    public virtual void EnableLocalModels(JsonResponse response) => Models.EnableLocalModels(response);
    public virtual void DisableLocalModels() => Models.DisableLocalModels();
    public virtual void EnableGallery(JsonResponse response) => Gallery.EnableGallery(response);
    public virtual void DisableImageGallery() => Gallery.DisableImageGallery();

    /// <summary>Whether the scene holds the layer a route shows (a stand-in dispatcher that acts itself has them all).</summary>
    protected internal virtual bool HasLayerFor(TriggerRoutes.Route route, JsonResponse record) => route.Needs is null || route.Needs(this, record) is not null;

    /// <summary>Whether the YouTube film is still on after its trigger went, so that what came with it stays.</summary>
    protected internal virtual bool IsYoutubePlaying() => Videos.IsYoutubeShowing;
}

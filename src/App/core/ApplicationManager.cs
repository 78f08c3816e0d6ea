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
    public lanugauges current_language = lanugauges.English;

    /// <summary>
    /// Takes every content layer down in a fixed order and returns to scanning. Steps about
    /// optional parts skip what the scene lacks; a part every scene must have is reported at
    /// error level when missing, and the reset goes on with the next step.
    /// </summary>
    public void ResetContent()
    {
        var t = TrackablesEventController;
        if (t is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(TrackablesEventController));
            return;
        }
        var video = t.videoController;

        // 1-3: audio, translation, image and video layers, turned back to face the camera.
        Off(t.audioController);
        Off(t.translationController);
        if (t.imageController is { } image)
        {
            image.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 180, 0);
            image.GameObject.SetActive(false);
        }
        if (video is not null)
        {
            video.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 180, 0);
            video.GameObject.SetActive(false);
        }
        // 4-6: YouTube layer, listings, action buttons.
        Off(t.YouTubevideoController);
        Off(t.movieListingController);
        if (t.businessListingController is not null)
        {
            t.businessListingController.GameObject.SetActive(false);
            if (Need(t.businessListingControllerObserver, nameof(t.businessListingControllerObserver)))
                t.businessListingControllerObserver!.GameObject.SetActive(false);
        }
        Off(t.actionBtnController);
        // 7: custom buttons back to the empty holder.
        if (Need(t.customButtonsController, nameof(t.customButtonsController)))
        {
            var c = t.customButtonsController!;
            c.CapsuleButton?.SetActive(false);
            c.CircleButton?.SetActive(false);
            c.RectangleButton?.SetActive(false);
            c.SquareButton?.SetActive(false);
            c.customButton?.SetActive(true);
            c.SetShapeButtonsVisibility(true);
        }
        // 8: the YouTube player and its pictures.
        if (Need(t.youtubePlayer, nameof(t.youtubePlayer)))
        {
            var y = t.youtubePlayer!;
            y.GameObject.SetActive(false);
            y.mainControllerUi?.SetActive(false);
            y.Video2D?.SetActive(false);
            y.VideoFullScreen?.SetActive(false);
        }
        // 9: 2D pictures of the layers.
        if (Need(video, nameof(t.videoController))) video!.video?.GameObject.SetActive(false);
        if (Need(t.YouTubevideoController, nameof(t.YouTubevideoController))) t.YouTubevideoController!.video?.GameObject.SetActive(false);
        if (Need(t.imageController, nameof(t.imageController))) t.imageController!.Image?.SetActive(false);
        // 10: the full-screen image gives the settings and scan buttons back.
        if (Need(t.fullScreenImageController, nameof(t.fullScreenImageController)))
        {
            var f = t.fullScreenImageController!;
            f.GameObject.SetActive(false);
            f.SettingsButton?.SetActive(true);
            f.ScanButton?.SetActive(true);
        }
        // 11-13: the card again, the video layer's flags, card buttons and minimized controls.
        if (Need(t.businessListingController, nameof(t.businessListingController))) t.businessListingController!.GameObject.SetActive(false);
        if (video is not null)
        {
            video.isMovieListing = false;
            video.isAttachedVideo = false;
            video.isWebsite = false;
            video.isBusinessListing = false;
        }
        t.BusinessListing3DButtons?.SetActive(false);
        t.BusinessListing3DButtonsObserver?.SetActive(false);
        t.RecordingControlsMinimized?.SetActive(false);
        // 14: a running recording ends, the full controls first.
        if (RecordingController.isRecording)
        {
            if (Need(t.recordingController, nameof(t.recordingController))) t.recordingController!.StopRecording();
            if (Need(t.recordingControllerMinimized, nameof(t.recordingControllerMinimized))) t.recordingControllerMinimized!.StopRecording();
        }
        // 15-16: the kettle, then the scan button back in place of the recording controls.
        t.localModelsController?.Kettle?.SetActive(false);
        t.DisableRecordingControls();
        // 17-21: buttons of the video layer, model slots, local models, full-screen video.
        video?.WebsiteButton?.SetActive(false);
        if (Need(t.threeDModelsController, nameof(t.threeDModelsController)))
            foreach (var slot in t.threeDModelsController!.AllSlots()) slot?.SetActive(false);
        if (video is not null)
        {
            video.PlayPause?.SetActive(false);
            video.MuteUnmute?.SetActive(false);
        }
        if (t.localModelsController is { } local)
        {
            local.Dalvino?.SetActive(false);
            local.Presenter?.SetActive(false);
            local.Figure?.SetActive(false);
            local.Comets?.SetActive(false);
        }
        video?.Expand?.SetActive(false);
        t.youtubePlayer?.Youtube3DControls?.SetActive(false);
        t.FullscreenVideo?.SetActive(false);
        // 22: recognition on and at once off, so that no scan is left running.
        if (Need(SimpleCloudHandlerScript, nameof(SimpleCloudHandlerScript)))
        {
            SimpleCloudHandlerScript!.EnableOnlyTracking();
            SimpleCloudHandlerScript.DisableOnlyTracking();
        }
        // 23-25: remaining buttons, the AR camera's light, the back button.
        t.imageController?.WebsiteButton?.SetActive(false);
        t.heritageButtons?.SetActive(false);
        GameObject.Find("ARCamera")?.Transform.Find("Light")?.GameObject.SetActive(false);
        if (Need(BackButton, nameof(BackButton))) BackButton!.SetActive(false);
    }

    private static void Off(Component? c) => c?.GameObject.SetActive(false);

    private static bool Need(object? reference, string name)
    {
        if (reference is not null) return true;
        Log.Error(Constants.Exceptions.NullException + name);
        return false;
    }
}

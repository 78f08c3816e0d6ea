using Pellam.Engine;

namespace Pellam.App;

/// <summary>The expand button beside the video on the trigger: takes the video off the trigger and opens it full screen.</summary>
public class ExpandVideo : Behaviour
{
    public VideoButtonsController? videoButtonsController;

    /// <summary>Where the button sits.</summary>
    public Transform? Anchor;

    /// <summary>A button of the YouTube layer, hidden while its video is full screen.</summary>
    public GameObject? youtubeCustomButton;

    /// <summary>The dispatcher, the registry of the layers this one works with; handed in by the scene set-up.</summary>
    public TrackablesController? Trackables { get; set; }

    protected override void OnEnable()
    {
        if (Anchor is not null) Transform.Position = Anchor.Position;
    }

    protected override void OnMouseUpAsButton()
    {
        var dispatcher = Trackables;
        var record = SimpleCloudHandler.jsonResponse;
        // Through the lost side first: a loaded video moves to its 2D panel and the on-trigger controls hide.
        dispatcher?.OnTrackingLost(record);
        if (videoButtonsController is null) Log.Error(Constants.Exceptions.ReferenceException + nameof(videoButtonsController));
        else if (record?.Kind != TriggerType.YoutubeVideo) videoButtonsController.ExpandVideo();
        else
        {
            videoButtonsController.ExpandYouTubeVideo();
            youtubeCustomButton?.SetActive(false);
        }
        dispatcher?.customButtonsController?.SetShapeButtonsVisibility(false);
    }
}

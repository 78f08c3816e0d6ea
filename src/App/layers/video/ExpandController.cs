using Pellam.Engine;
using Pellam.Platform.YouTube;

namespace Pellam.App;

/// <summary>Expand button of the YouTube video: on the trigger (a tap on its object) and in the 2D panel (its handlers).</summary>
public class ExpandController : Behaviour
{
    private const string ExpandedLine = "Youtube Expanded!";

    public YoutubePlayer? player;

    /// <summary>The dispatcher, whose custom buttons hide while the video is expanded; handed in by the scene set-up.</summary>
    public TrackablesController? Trackables { get; set; }

    protected override void OnMouseUpAsButton() => Expand();

    public void OnSpriteMouseDown()
    {
        if (!Expand()) return;
        Log.Info(ExpandedLine);
        Trackables?.customButtonsController?.SetShapeButtonsVisibility(false);
    }

    public void OnUnExpand()
    {
        if (player is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(player));
            return;
        }
        player.isFullScreen = false;
        player.showPlayerControls = false;
    }

    private bool Expand()
    {
        if (player is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(player));
            return false;
        }
        player.isFullScreen = true;
        player.showPlayerControls = true;
        return true;
    }
}

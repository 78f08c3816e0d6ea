/*
 * Polls the player's pauseCalled flag on every fixed step and writes the matching sign into the
 * Text that Start finds on this same object.
 */
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.YouTube;

namespace Pellam.App;

/// <summary>The YouTube play/pause label: ">" while the user has paused the video, "II" otherwise.</summary>
public class PauseIcon : Behaviour
{
    public YoutubePlayer? p;

    public Text? label;

    protected override void Start()
    {
        // Replaces whatever was assigned to the field, even with null, and the label then stays
        // untouched.
        label = GetComponent<Text>();
        if (label is null)
        {
            Log.Error(Constants.Exceptions.ComponentException + nameof(Text));
            return;
        }
        label.ResizeTextForBestFit = true;
    }

    protected override void FixedUpdate()
    {
        if (label is not null && p is not null) label.Content = p.pauseCalled ? ">" : "II";
    }
}

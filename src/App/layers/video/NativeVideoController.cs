using Pellam.Engine;

namespace Pellam.App;

/// <summary>On a local model that plays a film: showing the model starts its clip full screen.</summary>
public class NativeVideoController : Behaviour
{
    public string? videoURL;

    /// <summary>The dispatcher whose video layer plays the film; handed in when the model is shown.</summary>
    public TrackablesController? Trackables { get; set; }

    protected override void OnEnable() => LaunchVideo(videoURL);

    protected override void OnDisable()
    {
        GameObject.SetActive(false);
        Log.TraceError("CustomURL" + GameObject.Name);
    }

    public void LaunchVideo(string? url)
    {
        var dispatcher = Trackables;
        if (dispatcher is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + "TrackablesEventController");
            return;
        }
        // A model without its film's address still hands over, so the user gets the layer and its
        // back button; the line says why nothing plays.
        if (string.IsNullOrEmpty(url)) Log.Error(GameObject.Name + " has no film to play");
        dispatcher.InitializeLocalFullScreenVideo(url ?? "");
    }
}

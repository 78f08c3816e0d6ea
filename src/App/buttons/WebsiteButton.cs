using Pellam.Engine;

namespace Pellam.App;

/// <summary>The plain website button: in observer-interactive content it calls its observer variant in.</summary>
public class WebsiteButton : Behaviour
{
    public GameObject? websiteButtonObserver;

    /// <summary>The dispatcher, the registry of the layers this one works with; handed in by the scene set-up.</summary>
    public TrackablesController? Trackables { get; set; }

    protected override void OnEnable() => Swap();

    protected override void Start() => Swap();

    private void Swap()
    {
        if (Trackables?.IsObserverInteractive == true)
            websiteButtonObserver?.SetActive(true);
    }
}

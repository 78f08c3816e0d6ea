using Pellam.Engine;

namespace Pellam.App;

/// <summary>The plain website button: in observer-interactive content it calls its observer variant in.</summary>
public class WebsiteButton : Behaviour
{
    public GameObject? websiteButtonObserver;

    protected override void OnEnable() => Swap();

    protected override void Start() => Swap();

    private void Swap()
    {
        if (ApplicationManager.Instance?.TrackablesEventController?.IsObserverInteractive == true)
            websiteButtonObserver?.SetActive(true);
    }
}

using Pellam.Engine;

namespace Pellam.App;

/// <summary>The observer-interactive website button: while it shows, the plain button it replaces does not.</summary>
public class WebsiteButtonObserver : Behaviour
{
    public GameObject? websiteButton;

    protected override void OnEnable() => Replace();

    protected override void Start() => Replace();

    private void Replace()
    {
        if (websiteButton is not null && websiteButton.ActiveSelf) websiteButton.SetActive(false);
    }
}

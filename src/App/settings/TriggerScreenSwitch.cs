using Pellam.Engine;

namespace Pellam.App;

/// <summary>Offers whichever of showing and hiding the tutorial's trigger screen would change something.</summary>
public class TriggerScreenSwitch : Behaviour
{
    public GameObject? showButton;

    public GameObject? hideButton;

    protected override void Update()
    {
        var shown = TriggerScreen.IsShown();
        showButton?.SetActive(!shown);
        hideButton?.SetActive(shown);
    }
}

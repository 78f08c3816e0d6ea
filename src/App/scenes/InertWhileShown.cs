using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// A button that takes no press while what it would bring up is already showing: the tab of the
/// panel on show, the language choice already marked.
/// </summary>
public class InertWhileShown : Behaviour
{
    public GameObject? shown;

    public Button? button;

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        if (shown is null || button is null) return;
        button.Interactable = !shown.ActiveSelf;
    }
}

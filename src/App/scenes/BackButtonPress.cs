using Pellam.Engine;

namespace Pellam.App;

/// <summary>Scene glue: the back button (and the system back key) resets the content.</summary>
public class BackButtonPress : Behaviour
{
    public void Press() => ApplicationManager.Instance?.ResetContent();

    protected override void Update()
    {
        if (World.Input.GetKeyDown("Escape") && GameObject.ActiveInHierarchy) Press();
    }
}

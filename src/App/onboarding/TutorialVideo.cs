using Pellam.Engine;

namespace Pellam.App;

/// <summary>The first-run tutorial and the model-bundle download prompt.</summary>
public class TutorialVideo : Behaviour
{
    public GameObject? promptScreen;

    /// <summary>Asks the user to download the model bundle.</summary>
    public virtual void AskUserToDownload()
    {
        promptScreen?.SetActive(true);
    }
}

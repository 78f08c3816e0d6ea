using Pellam.Engine;

namespace Pellam.App;

/// <summary>The tutorial's buttons; skipping (or the end of the tutorial video) marks the tutorial as shown.</summary>
public class TutorialController : Behaviour
{
    public void SkipClick()
    {
        Preferences.Current.SetInt("TutorialShown", 100);
        Preferences.Current.Save();
        GameObject.SetActive(false);
    }
}

using Pellam.Engine;

namespace Pellam.App;

/// <summary>The AR scene's settings button: takes the content down and lays the settings screen over the scene.</summary>
public class SettingsButtonHandler : Behaviour
{
    public const string PressLabel = "Setting Button";

    public ApplicationManager? applicationManager;

    public void GoToSettings()
    {
        AnalyticsReports.UiPress(PressLabel);
        var manager = applicationManager ?? ApplicationManager.Instance;
        if (manager is null) Log.Error(Constants.Exceptions.ReferenceException + "applicationManager");
        else manager.ResetContent();
        // A second press while the screen is up would lay a second copy over the first.
        if (World.Current.Scenes.GetSceneByName(SceneNames.Settings) is not null) return;
        World.Current.Scenes.LoadScene(SceneNames.Settings, LoadSceneMode.Additive);
    }
}

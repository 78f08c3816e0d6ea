using Pellam.Engine;

namespace Pellam.App;

/// <summary>Scene glue: the system back key leaves the settings, as their back button does.</summary>
public class SettingsBackKey : Behaviour
{
    public SettingsController? settings;

    protected override void Update()
    {
        if (World.Input.GetKeyDown("Escape") && settings is not null) settings.GoToMainScene();
    }
}

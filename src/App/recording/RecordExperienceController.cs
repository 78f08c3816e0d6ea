/*
 * Keeps a stored on/off choice and shows it as one of two sprites on an image. Start draws the
 * stored state, and ToggleSwitch draws the opposite sprite, then writes the opposite value and
 * saves it. A missing value reads as 0, which is off. RecordingProcedures.Found reads the same key
 * when a trigger is found, so 0 and 1 must keep their meaning in both classes.
 */
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>The switch deciding whether the minimized recording controls appear when a trigger is found.</summary>
public class RecordExperienceController : Behaviour
{
    public Sprite? OnButton;
    public Sprite? OffButton;
    public GameObject? RecordExperience;

    protected override void Start()
    {
        switch (Preferences.Current.GetInt(Constants.Is_Recording_Controls_Enabled, 0))
        {
            case 0:
                Show(OffButton);
                break;
            case 1:
                Show(OnButton);
                break;
        }
    }

    public void ToggleSwitch()
    {
        var prefs = Preferences.Current;
        switch (prefs.GetInt(Constants.Is_Recording_Controls_Enabled, 0))
        {
            case 0:
                Show(OnButton);
                prefs.SetInt(Constants.Is_Recording_Controls_Enabled, 1);
                break;
            case 1:
                Show(OffButton);
                prefs.SetInt(Constants.Is_Recording_Controls_Enabled, 0);
                break;
            // Another stored value stays as it is: no sprite changes, and returning here skips the
            // save.
            default:
                return;
        }
        prefs.Save();
    }

    private void Show(Sprite? look)
    {
        if (RecordExperience?.GetComponent<Image>() is { } image) image.Sprite = look;
        else Log.Error(Constants.Exceptions.ReferenceException + nameof(RecordExperience));
    }
}

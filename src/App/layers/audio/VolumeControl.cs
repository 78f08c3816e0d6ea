using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;

namespace Pellam.App;

/// <summary>The volume slider of an audio layer: the sound follows the slider, and the value is kept in the preferences.</summary>
public class VolumeControl : Behaviour
{
    public const string VolumeSliderKey = "VolumeSlider";

    public Slider? control;
    public AudioSource? AS;

    protected override void Awake() => Preferences.Current.SetFloat(VolumeSliderKey, 1f);

    /// <summary>The slider's value changed.</summary>
    public void VolumeUpDown()
    {
        if (control is null) return;
        Preferences.Current.SetFloat(VolumeSliderKey, control.Value);
        if (AS is not null) AS.Volume = control.Value;
    }
}

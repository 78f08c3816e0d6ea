using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;

namespace Pellam.App;

/// <summary>
/// The 2D mute button: muting remembers the volume slider's value, parks the slider just off its
/// end and silences the layer; unmuting gives the slider its value back (the volume follows it).
/// </summary>
public class MuteAudio : Behaviour
{
    public const string VolumeKey = "Volume";
    public const string LastSliderValueKey = "LastSliderValue";

    /// <summary>Where the slider rests while muted: not 0, so its handle stays just off the end.</summary>
    public const float MutedSliderValue = 0.051f;

    public Sprite? MuteSprite;
    public Sprite? SoundSprite;
    public AudioSource? AS;
    public bool muted;
    public Slider? volumeSlider;

    protected override void Awake() => Preferences.Current.SetInt(VolumeKey, 1);

    /// <summary>The button's click.</summary>
    public void OnMouseClicked()
    {
        var prefs = Preferences.Current;
        if (muted)
        {
            Show(SoundSprite);
            muted = false;
            prefs.SetInt(VolumeKey, 1);
            if (volumeSlider is not null)
            {
                volumeSlider.Enabled = true;
                volumeSlider.Value = prefs.GetFloat(LastSliderValueKey, 1f);
            }
        }
        else
        {
            Show(MuteSprite);
            muted = true;
            prefs.SetInt(VolumeKey, 0);
            prefs.SetFloat(LastSliderValueKey, prefs.GetFloat(VolumeControl.VolumeSliderKey, 1f));
            if (volumeSlider is not null)
            {
                volumeSlider.Enabled = false;
                volumeSlider.Value = MutedSliderValue;
            }
            if (AS is not null) AS.Volume = 0f;
        }
    }

    private void Show(Sprite? sprite)
    {
        var image = GetComponent<Image>();
        if (image is not null && sprite is not null) image.Sprite = sprite;
    }
}

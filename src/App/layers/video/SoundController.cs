/*
 * Flips the Mute flag of the AudioSource on the player's object and shows the matching look. The
 * script keeps no copy of the state: its handlers read Mute afresh through Output, which logs and
 * yields null when the player or its AudioSource is missing. A tap on the object updates material
 * and sprite, the 2D handler the sprite alone, and OnEnable sets both from the flag again.
 */
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;
using Pellam.Platform.YouTube;

namespace Pellam.App;

/// <summary>
/// Sound button of the YouTube video, on the trigger (its look is a material) and in the 2D
/// panel (its look is a sprite): mutes and unmutes the audio output on the player's object.
/// </summary>
public class SoundController : Behaviour
{
    public YoutubePlayer? player;

    public Material? MuteMaterial;

    public Material? UnmuteMaterial;

    public Sprite? MuteSprite;

    public Sprite? UnmuteSprite;

    public Image? SoundButton2D;

    private AudioSource? Output
    {
        get
        {
            if (player is null)
            {
                Log.Error(Constants.Exceptions.ReferenceException + nameof(player));
                return null;
            }
            var output = player.GetComponent<AudioSource>();
            if (output is null) Log.Error(Constants.Exceptions.ComponentException + nameof(AudioSource));
            return output;
        }
    }

    protected override void OnEnable()
    {
        // With no output to ask, the button takes the unmuted look.
        var muted = Output?.Mute ?? false;
        ShowMaterial(muted ? MuteMaterial : UnmuteMaterial);
        ShowSprite(muted ? MuteSprite : UnmuteSprite);
    }

    protected override void OnMouseUpAsButton()
    {
        var output = Output;
        if (output is null) return;
        if (output.Mute)
        {
            ShowMaterial(UnmuteMaterial);
            ShowSprite(UnmuteSprite);
            output.Mute = false;
        }
        else
        {
            ShowMaterial(MuteMaterial);
            ShowSprite(MuteSprite);
            output.Mute = true;
        }
    }

    public void OnSpriteMouseDown()
    {
        var output = Output;
        if (output is null) return;
        // Picked before the flag flips: with Mute true, UnmuteSprite is shown and Mute then
        // becomes false.
        ShowSprite(output.Mute ? UnmuteSprite : MuteSprite);
        output.Mute = !output.Mute;
    }

    private void ShowMaterial(Material? material)
    {
        var renderer = GetComponent<MeshRenderer>();
        // A null material keeps the current one, whereas ShowSprite assigns null as well.
        if (renderer is not null && material is not null) renderer.SharedMaterial = material;
    }

    private void ShowSprite(Sprite? sprite)
    {
        if (SoundButton2D is not null) SoundButton2D.Sprite = sprite;
    }
}

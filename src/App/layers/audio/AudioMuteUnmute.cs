/*
 * Switches the volume of AS between 0 and 1 on a tap, and picks the matching material on enable
 * and after each tap.
 */
using Pellam.Engine;
using Pellam.Media;

namespace Pellam.App;

/// <summary>The mute control on the trigger: a tap switches the layer's sound between off and full volume.</summary>
public class AudioMuteUnmute : Behaviour
{
    public Material? MuteMat;
    public Material? UnMuteMat;
    public AudioSource? AS;
    public bool muted;
    public Transform? Anchor;

    protected override void OnEnable()
    {
        if (Anchor is not null) Transform.Position = Anchor.Position;
        Show(AS is not null && AS.Volume == 0f ? UnMuteMat : MuteMat);
    }

    protected override void OnMouseUpAsButton()
    {
        if (AS is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(AS));
            return;
        }
        // The volume decides, not muted, so a source silenced elsewhere is also restored; a volume
        // of 0.4 goes to 0, then to 1, not back to 0.4.
        if (AS.Volume == 0f)
        {
            AS.Volume = 1f;
            Show(MuteMat);
            muted = false;
        }
        else
        {
            AS.Volume = 0f;
            Show(UnMuteMat);
            muted = true;
        }
    }

    private void Show(Material? material)
    {
        var r = GetComponent<MeshRenderer>();
        // Without a renderer or material the look stays as it was, while the sound still switches.
        if (r is not null && material is not null) r.SharedMaterial = material;
    }
}

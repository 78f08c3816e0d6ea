/*
 * Pauses or resumes AS on a tap, keeping the sprite animation on its object and the
 * AudioController's paused flag in step with it.
 */
using Pellam.Engine;
using Pellam.Media;

namespace Pellam.App;

/// <summary>The play/pause control on the trigger: a tap pauses the layer's sound, a tap while paused resumes it and hides the control.</summary>
public class AudioPlayPause : Behaviour
{
    public Material? PauseMat;
    public Material? PlayMat;
    public AudioSource? AS;
    public bool paused;

    protected override void OnEnable() => Show(paused ? PlayMat : PauseMat);

    /// <summary>
    /// The next activation therefore shows PauseMat, unless paused is set while the control is off.
    /// </summary>
    protected override void OnDisable() => paused = false;

    protected override void OnMouseUpAsButton()
    {
        if (AS is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(AS));
            return;
        }
        var visualisation = AS.GetComponent<SpriteAnimation>();
        var layer = AS.GetComponent<AudioController>();
        if (paused)
        {
            if (visualisation is not null) visualisation.Enabled = true;
            AS.Play();
            Show(PauseMat);
            paused = false;
            // Left true, this would make the layer's loading loop pause the source again on its
            // next pass.
            if (layer is not null) layer.paused = false;
            GameObject.SetActive(false);
        }
        else
        {
            if (visualisation is not null) visualisation.Enabled = false;
            AS.Pause();
            Show(PlayMat);
            paused = true;
            // The loading loop takes a silent source for a starved one and plays it again; this
            // flag stops that, so the pause holds.
            if (layer is not null) layer.paused = true;
        }
    }

    private void Show(Material? material)
    {
        var r = GetComponent<MeshRenderer>();
        if (r is not null && material is not null) r.SharedMaterial = material;
    }
}

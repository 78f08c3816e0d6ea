using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;

namespace Pellam.App;

/// <summary>The 2D play/pause button of an audio layer; pausing also freezes the layer's 2D visualisation.</summary>
public class PlayAudio : Behaviour
{
    public Sprite? PauseMat;
    public Sprite? PlayMat;
    public AudioSource? AS;
    public ImageAnimation? animationController;
    public bool paused;

    private AudioController? Layer => AS?.GetComponent<AudioController>();

    protected override void OnEnable() => Show(paused ? PlayMat : PauseMat);

    protected override void OnDisable()
    {
        paused = false;
        if (Layer is { } layer) layer.paused = false;
    }

    /// <summary>The button's click.</summary>
    public void OnMouseClicked()
    {
        if (AS is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(AS));
            return;
        }
        var layer = Layer;
        if (paused)
        {
            if (animationController is not null) animationController.Enabled = true;
            AS.Play();
            Show(PauseMat);
            if (layer is not null) layer.paused = false;
            paused = false;
        }
        else
        {
            if (animationController is not null) animationController.Enabled = false;
            AS.Pause();
            Show(PlayMat);
            if (layer is not null) layer.paused = true;
            paused = true;
        }
    }

    /// <summary>Shows the icon for the current state; used by the full-screen audio view when it closes.</summary>
    internal void ShowState(bool isPaused)
    {
        paused = isPaused;
        Show(isPaused ? PlayMat : PauseMat);
    }

    private void Show(Sprite? sprite)
    {
        var image = GetComponent<Image>();
        if (image is not null && sprite is not null) image.Sprite = sprite;
    }
}

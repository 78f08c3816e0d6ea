using Pellam.Engine;

namespace Pellam.App;

/// <summary>Scene glue: the mute button on the trigger switches the clip's sound with the video bar, so both show the same state.</summary>
public class MuteOnTap : Behaviour
{
    public VideoButtonsController? bar;
    public Material? MuteMat;
    public Material? SoundMat;

    protected override void OnEnable() => ShowState();

    protected override void OnMouseUpAsButton()
    {
        if (bar is null)
        {
            Log.Error(Constants.Exceptions.ReferenceException + nameof(VideoButtonsController));
            return;
        }
        bar.SoundButtonClick();
        ShowState();
    }

    // The icon names what a tap does: mute while the sound is on.
    private void ShowState()
    {
        var renderer = GetComponent<MeshRenderer>();
        var material = bar?.muted == true ? SoundMat : MuteMat;
        if (renderer is not null && material is not null) renderer.SharedMaterial = material;
    }
}

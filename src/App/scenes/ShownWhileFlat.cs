using Pellam.Engine;
using Pellam.Platform.YouTube;

namespace Pellam.App;

/// <summary>Scene glue on the YouTube bar: its way back to the trigger is offered only for a picture that came from it.</summary>
public class ShownWhileFlat : Behaviour
{
    public YoutubePlayer? player;

    public GameObject? target;

    protected override void OnEnable() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var flat = player?.is2DPlane ?? false;
        if (target is not null && target.ActiveSelf != flat) target.SetActive(flat);
    }
}

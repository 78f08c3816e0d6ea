using Pellam.Engine;

namespace Pellam.App;

/// <summary>Scene glue: a control beside a layer moves to its anchor each time it is shown, as the layer's size may have changed.</summary>
public class StandAtAnchor : Behaviour
{
    public Transform? Anchor;

    protected override void OnEnable()
    {
        if (Anchor is not null) Transform.Position = Anchor.Position;
    }
}

using Pellam.Engine;

namespace Pellam.App;

/// <summary>Moves its object onto an anchor at start-up.</summary>
public class UIPlacement : Behaviour
{
    public Transform? anchor;

    protected override void Start()
    {
        if (anchor is not null) Transform.Position = anchor.Position;
    }
}

/// <summary>A marker component of the UI set-up; it has no behaviour.</summary>
public class UIHandler : Behaviour
{
}

using Pellam.Engine;
using Pellam.Platform.AR;

namespace Pellam.App;

/// <summary>Scene glue: a frame drawn on the tracked trigger while it is found, so the user sees the lock. It sits on the frame itself, so the layers on the trigger keep their own renderers.</summary>
public class TrackedOutline : Behaviour
{
    public TrackableBehaviour? trackable;

    protected override void LateUpdate()
    {
        var shown = trackable is not null && trackable.CurrentStatus is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked;
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true)) r.Enabled = shown;
        // The plane spans one trigger width; stretch it to the trigger's own proportions.
        if (shown && trackable is ImageTargetBehaviour target && target.Size.X > 0 && Transform.ChildCount > 0)
            Transform.GetChild(0).LocalScale = new System.Numerics.Vector3(0.1f, 1f, 0.1f * target.Size.Y / target.Size.X);
    }
}

using Pellam.Engine;
using Pellam.Platform.AR;

namespace Pellam.App;

/// <summary>Scene glue: a frame drawn on the tracked trigger while it is found, so the user sees the lock.</summary>
public class TrackedOutline : Behaviour
{
    public TrackableBehaviour? trackable;

    /// <summary>The frame itself; layers placed on the trigger keep their own surfaces.</summary>
    public GameObject? outline;

    protected override void LateUpdate()
    {
        var shown = trackable is not null && trackable.CurrentStatus is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked;
        outline ??= Transform.Find("TriggerOutline")?.GameObject;
        if (outline is null) return;
        var frame = outline.GetComponent<MeshRenderer>();
        if (frame is not null) frame.Enabled = shown;
        // The plane spans one local unit, the trigger's longer side; fit it to the trigger's own proportions.
        if (shown && trackable is ImageTargetBehaviour target && target.LongerSide > 0)
            outline.Transform.LocalScale = new System.Numerics.Vector3(0.1f * target.Size.X / target.LongerSide, 1f, 0.1f * target.Size.Y / target.LongerSide);
    }
}

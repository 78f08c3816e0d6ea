using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.AR;

namespace Pellam.App;

/// <summary>
/// Scene glue: keeps an on-screen control over a point of the tracked trigger, so buttons
/// drawn by the UI sit on the print like the 3D layers do. While the trigger is not tracked the
/// control stays where it was last seen (or where the scene put it), so it can still be tapped.
/// </summary>
public class TriggerPinnedUi : Behaviour
{
    public TrackableBehaviour? trackable;

    /// <summary>The point in the trigger's space (one unit is the trigger's width; z toward the image's top).</summary>
    public Vector3 triggerPoint;

    protected override void LateUpdate()
    {
        if (trackable is null || trackable.CurrentStatus is not (TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked))
            return;
        var camera = Camera.Main;
        var rect = GetComponent<RectTransform>();
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (camera is null || rect is null || canvas is null) return;
        var screen = camera.WorldToScreenPoint(trackable.Transform.TransformPoint(triggerPoint));
        if (screen.Z <= 0) return;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(screen.X, screen.Y) / canvas.ScaleFactor;
    }
}

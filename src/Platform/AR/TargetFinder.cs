using Pellam.Engine;

namespace Pellam.Platform.AR;

/// <summary>Starts and clears the tracking of recognised triggers.</summary>
public sealed class TargetFinder
{
    private readonly ArSession session;
    private readonly List<ImageTargetBehaviour> enabled = new();

    internal TargetFinder(ArSession session) => this.session = session;

    public IReadOnlyList<ImageTargetBehaviour> EnabledTargets => enabled;

    /// <summary>
    /// Tracks the result's trigger with the given object: the object gets (or keeps) an image
    /// target component, which now follows the trigger and is returned.
    /// </summary>
    public ImageTargetBehaviour? EnableTracking(TargetSearchResult result, GameObject targetObject)
    {
        if (result is null || targetObject is null || targetObject.IsDestroyed) return null;
        var target = targetObject.GetComponent<ImageTargetBehaviour>() ?? targetObject.AddComponent<ImageTargetBehaviour>();
        target.Track?.Dispose();
        target.UniqueTargetId = result.UniqueTargetId;
        target.TrackableName = result.TargetName;
        target.Size = new System.Numerics.Vector2(result.TargetSize, result.TargetSize);
        target.CameraTransform = session.ArCamera;
        target.Track = session.Tracker?.StartTracking(result);
        if (target.Track is null) Log.Warning("No tracker is available; the trigger cannot be followed");
        if (!enabled.Contains(target)) enabled.Add(target);
        return target;
    }

    /// <summary>Stops tracking everything this finder enabled; their objects stay in the scene unless asked.</summary>
    public void ClearTrackables(bool destroyGameObjects = false)
    {
        foreach (var t in enabled.ToArray())
        {
            t.Track?.Dispose();
            t.Track = null;
            if (!t.IsDestroyed) t.SetStatus(TrackingStatus.NoPose);
            if (destroyGameObjects && !t.IsDestroyed) EngineObject.Destroy(t.GameObject);
        }
        enabled.Clear();
    }

    internal void UpdateTracking(CameraFrame frame)
    {
        for (var i = 0; i < enabled.Count; i++)
        {
            var t = enabled[i];
            if (t.IsDestroyed || t.Track is null) continue;
            var (status, pose) = t.Track.Update(frame);
            t.Size = new System.Numerics.Vector2(t.Size.X, t.Size.X * t.Track.AspectRatio);
            if (pose is { } p && status != TrackingStatus.NoPose) t.ApplyPose(p);
            t.SetStatus(status);
        }
    }
}

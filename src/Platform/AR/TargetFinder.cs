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
        Retire(target.Track);
        target.UniqueTargetId = result.UniqueTargetId;
        target.TrackableName = result.TargetName;
        target.Size = new System.Numerics.Vector2(result.TargetSize, result.TargetSize);
        target.CameraTransform = session.ArCamera;
        target.Track = session.Tracker?.StartTracking(result);
        if (target.Track is null) Log.Warning("No tracker is available; the trigger cannot be followed");
        else session.Loop?.Add(target.Track);
        if (!enabled.Contains(target)) enabled.Add(target);
        return target;
    }

    /// <summary>Stops tracking everything this finder enabled; their objects stay in the scene unless asked.</summary>
    public void ClearTrackables(bool destroyGameObjects = false)
    {
        foreach (var t in enabled.ToArray())
        {
            Retire(t.Track);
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
            Show(t, status, pose, t.Track.AspectRatio);
        }
    }

    /// <summary>What the camera loop made of its newest picture, for the triggers still tracked by the same track.</summary>
    internal void Apply(IReadOnlyList<TrackingLoop.TrackResult> results)
    {
        foreach (var r in results)
        {
            var t = enabled.Find(e => ReferenceEquals(e.Track, r.Track));
            if (t is null || t.IsDestroyed) continue;
            Show(t, r.Status, r.Pose, r.AspectRatio);
        }
    }

    private static void Show(ImageTargetBehaviour t, TrackingStatus status, TargetPose? pose, float aspectRatio)
    {
        t.Size = new System.Numerics.Vector2(t.Size.X, t.Size.X * aspectRatio);
        if (pose is { } p && status != TrackingStatus.NoPose) t.ApplyPose(p);
        t.SetStatus(status);
    }

    /// <summary>A track is disposed only once the camera loop no longer uses it.</summary>
    private void Retire(ITargetTrack? track)
    {
        if (track is null) return;
        if (session.Loop is { } loop) loop.Retire(track);
        else track.Dispose();
    }
}

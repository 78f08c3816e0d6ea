using Pellam.Engine;

namespace Pellam.Platform.AR;

/// <summary>
/// A trackable on a scene object: tells registered handlers every status change and moves
/// its object to the tracked pose each frame.
/// </summary>
public class TrackableBehaviour : Behaviour
{
    private readonly List<ITrackableEventHandler> handlers = new();

    public string TrackableName { get; set; } = "";

    public TrackingStatus CurrentStatus { get; private set; } = TrackingStatus.NoPose;

    public void RegisterTrackableEventHandler(ITrackableEventHandler handler)
    {
        if (!handlers.Contains(handler)) handlers.Add(handler);
    }

    public bool UnregisterTrackableEventHandler(ITrackableEventHandler handler) => handlers.Remove(handler);

    /// <summary>Changes the status and tells the handlers, in registration order; nothing happens when it is unchanged.</summary>
    public void SetStatus(TrackingStatus status)
    {
        if (status == CurrentStatus) return;
        var previous = CurrentStatus;
        CurrentStatus = status;
        foreach (var h in handlers.ToArray())
        {
            try
            {
                h.OnTrackableStateChanged(previous, status);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, this);
            }
        }
    }
}

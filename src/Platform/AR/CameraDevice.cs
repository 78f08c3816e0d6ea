using Pellam.Engine;

namespace Pellam.Platform.AR;

/// <summary>The AR camera as the app sees it: a started callback and focus requests.</summary>
public sealed class CameraDevice
{
    private readonly List<Action> startedCallbacks = new();
    private bool startedReported;

    internal ICameraSource? Source { get; set; }

    public bool IsStarted => startedReported;

    public FocusMode FocusMode { get; private set; } = FocusMode.Normal;

    /// <summary>Calls back once the camera delivers frames (at once if it already does).</summary>
    public void RegisterStartedCallback(Action callback)
    {
        startedCallbacks.Add(callback);
        if (startedReported) Safe(callback);
    }

    public void UnregisterStartedCallback(Action callback) => startedCallbacks.Remove(callback);

    /// <summary>Asks for a focus mode; answers whether the device accepted it.</summary>
    public bool SetFocusMode(FocusMode mode)
    {
        if (Source is null || !Source.SupportsFocusMode(mode)) return false;
        FocusMode = mode;
        return true;
    }

    internal void Poll()
    {
        if (startedReported || Source is null || !Source.IsStarted) return;
        startedReported = true;
        foreach (var c in startedCallbacks.ToArray()) Safe(c);
    }

    private static void Safe(Action a)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "camera started callback");
        }
    }
}

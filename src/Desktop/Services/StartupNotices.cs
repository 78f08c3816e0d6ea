using Pellam.App;
using Pellam.Engine;

namespace Pellam.Desktop.Services;

/// <summary>
/// What went wrong while the app was put together (no webcam, an unknown trigger name, a film
/// that cannot be played) is told in the window too, once the app's message canvas is up, not
/// only in the log the user may never open.
/// </summary>
public sealed class StartupNotices : EngineSystem
{
    private readonly List<string> pending = new();

    public bool HasPending => pending.Count > 0;

    /// <summary>Logs the notice as a warning now and shows it in the window when the scene can.</summary>
    public void Add(string text)
    {
        Log.Warning(text);
        pending.Add(text);
    }

    public override void BeforeUpdate()
    {
        if (pending.Count == 0 || GameObject.Find("CanvasMessaging") is null) return;
        MessageBox.PumpMessage(string.Join("\n", pending), false);
        pending.Clear();
    }
}

using System.Numerics;
using Pellam.Engine;

namespace Pellam.Desktop.Scripting;

/// <summary>What a script can do to the running host between frames.</summary>
public interface IScriptHost
{
    World World { get; }

    /// <summary>The host clock's current reading, in seconds.</summary>
    double ClockNow { get; }

    int WindowWidth { get; }

    int WindowHeight { get; }

    bool CanCapture { get; }

    void ResizeWindow(int width, int height);

    /// <summary>Saves the next drawn frame to <paramref name="path"/>.</summary>
    void RequestCapture(string path, bool wholeWindow = false);

    /// <summary>Why the last capture failed, or null when it was written.</summary>
    string? LastCaptureError { get; }

    /// <summary>Lets media the service holds back go (a run started with held media).</summary>
    void ReleaseMedia()
    {
    }

    /// <summary>Where a named object is on screen, in window pixels from the top-left; null with a reason when it is not visible.</summary>
    Vector2? Locate(string name, out string reason);
}

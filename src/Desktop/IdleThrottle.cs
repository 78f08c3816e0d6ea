using Pellam.Desktop.Input;
using Pellam.Engine;
using Pellam.Media;
using Pellam.Platform.AR;

namespace Pellam.Desktop;

/// <summary>
/// Draws fewer frames while the app is left alone: with software GL every frame costs a good part
/// of a core even when nothing on it changes. The app is busy while the user touches anything,
/// while a scan runs or a trigger is tracked, while sound or a clip plays, and for a moment after
/// any of these; then the window drops to <see cref="IdleFps"/> until the next of them.
/// </summary>
public sealed class IdleThrottle
{
    public const int BusyFps = 60;
    public const int IdleFps = 6;

    /// <summary>Seconds of quiet before the frame rate drops.</summary>
    public const double Grace = 2.0;

    private const double CheckEvery = 0.25;
    private System.Numerics.Vector2 lastPointer;
    private double lastBusy;
    private double lastCheck = double.NegativeInfinity;
    private int fps = BusyFps;

    /// <summary>The frame rate for this frame (real seconds <paramref name="now"/>), from this frame's input and the world.</summary>
    public int Decide(World world, RawInputFrame raw, double now)
    {
        if (raw.Left || raw.Right || raw.Middle || raw.Wheel != 0 || raw.Keys.Count > 0 || raw.Text.Length > 0 || raw.Pointer != lastPointer)
            lastBusy = now;
        lastPointer = raw.Pointer;
        if (now - lastCheck >= CheckEvery)
        {
            lastCheck = now;
            if (WorldIsBusy(world)) lastBusy = now;
        }
        fps = now - lastBusy < Grace ? BusyFps : IdleFps;
        return fps;
    }

    public bool Idle => fps == IdleFps;

    private static bool WorldIsBusy(World world)
    {
        if (world.GetSystem<ArSession>() is { } session && session.Finder.EnabledTargets.Count > 0) return true;
        foreach (var reco in world.FindObjectsOfType<CloudRecoBehaviour>())
            if (reco.CloudRecoEnabled) return true;
        if (world.GetSystem<MediaSystem>() is { } media)
            foreach (var output in media.Mixer.Outputs)
                if (output.IsPlaying) return true;
        foreach (var video in world.FindObjectsOfType<VideoPlayer>())
            if (video.IsPlaying) return true;
        return false;
    }
}

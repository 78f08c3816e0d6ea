using Pellam.Platform.AR;
using Pellam.Platform.Cameras;

namespace Pellam.Desktop.CameraSources;

/// <summary>
/// The machine's camera as a device camera: the one the AR session was given (the simulated desk,
/// a webcam, a film or a still picture). Its pictures are the session's own, taken on the main
/// thread, so opening it directly never races the tracking loop for the same picture.
/// </summary>
public sealed class SessionCameraDevices(ArSession session) : IDeviceCameraBackend
{
    private readonly HashSet<string> open = new(StringComparer.Ordinal);

    public IReadOnlyList<string> DeviceNames => session.Camera is { } camera ? new[] { camera.Name } : Array.Empty<string>();

    public bool Open(string device, int width, int height, int framesPerSecond)
    {
        if (session.Camera?.Name != device) return false;
        open.Add(device);
        return true;
    }

    public CameraFrame? LatestFrame(string device) => open.Contains(device) ? session.LatestFrame : null;

    public void Close(string device) => open.Remove(device);
}

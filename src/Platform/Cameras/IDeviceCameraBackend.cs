using Pellam.Platform.AR;

namespace Pellam.Platform.Cameras;

/// <summary>The cameras of the device, as the host offers them to code that opens a camera itself (not through the AR tracker).</summary>
public interface IDeviceCameraBackend
{
    /// <summary>The devices in the platform's order; the first is the one a phone calls its main camera.</summary>
    IReadOnlyList<string> DeviceNames { get; }

    /// <summary>Starts delivering pictures of <paramref name="device"/>; false when there is no such device or it cannot be opened.</summary>
    bool Open(string device, int width, int height, int framesPerSecond);

    /// <summary>The newest picture of an opened device, read on the main thread; null until it delivers one.</summary>
    CameraFrame? LatestFrame(string device);

    void Close(string device);
}

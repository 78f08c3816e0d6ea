using Pellam.Engine;

namespace Pellam.Platform.Cameras;

/// <summary>
/// The device's cameras for a world: the back end the host plugs in, and the camera textures that
/// are playing, which it refreshes each frame after the AR session took its picture.
/// </summary>
public sealed class DeviceCameras : EngineSystem
{
    private readonly List<DeviceCameraTexture> playing = new();

    public override int Order => -150;

    public IDeviceCameraBackend? Backend { get; set; }

    /// <summary>The device names; empty on a machine without a camera.</summary>
    public IReadOnlyList<string> Devices => Backend?.DeviceNames ?? Array.Empty<string>();

    /// <summary>The cameras of the current world; null when the host offers none.</summary>
    public static DeviceCameras? Current => World.CurrentOrNull?.GetSystem<DeviceCameras>();

    internal bool Start(DeviceCameraTexture texture)
    {
        if (Backend is null || !Backend.Open(texture.DeviceName, texture.RequestedWidth, texture.RequestedHeight, texture.RequestedFps)) return false;
        if (!playing.Contains(texture)) playing.Add(texture);
        return true;
    }

    internal void Stop(DeviceCameraTexture texture)
    {
        if (!playing.Remove(texture)) return;
        // Another texture may still be showing the same device.
        if (!playing.Any(p => p.DeviceName == texture.DeviceName)) Backend?.Close(texture.DeviceName);
    }

    public override void BeforeUpdate()
    {
        foreach (var texture in playing.ToArray())
            texture.Refresh(Backend?.LatestFrame(texture.DeviceName));
    }
}

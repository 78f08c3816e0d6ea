using Pellam.Engine;
using Pellam.Platform.AR;

namespace Pellam.Platform.Cameras;

/// <summary>
/// A live picture of one device camera in a texture: opened by device name with a requested
/// size and rate, played and stopped. The picture has the size the device delivers, which may
/// differ from the one asked for.
/// </summary>
public sealed class DeviceCameraTexture
{
    private long lastSequence = -1;

    public DeviceCameraTexture(string deviceName, int requestedWidth, int requestedHeight, int requestedFps)
    {
        DeviceName = deviceName;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        RequestedFps = requestedFps;
    }

    public string DeviceName { get; }

    public int RequestedWidth { get; }

    public int RequestedHeight { get; }

    public int RequestedFps { get; }

    public bool IsPlaying { get; private set; }

    /// <summary>The newest picture; empty (0 × 0) until the device delivered one.</summary>
    public Texture2D Texture { get; } = new(0, 0) { Name = "device camera" };

    /// <summary>True in the frames whose picture is new.</summary>
    public bool DidUpdateThisFrame { get; private set; }

    /// <summary>How many pictures arrived since the camera was started.</summary>
    public long FramesReceived { get; private set; }

    /// <summary>Starts the camera; false (and not playing) when the device cannot be opened.</summary>
    public bool Play()
    {
        if (IsPlaying) return true;
        if (DeviceCameras.Current is not { } cameras || !cameras.Start(this))
        {
            Log.Warning($"The camera '{DeviceName}' cannot be opened");
            return false;
        }
        IsPlaying = true;
        Log.Info($"Camera '{DeviceName}' opened ({RequestedWidth} × {RequestedHeight} at {RequestedFps} fps asked)");
        return true;
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        DidUpdateThisFrame = false;
        DeviceCameras.Current?.Stop(this);
        Log.Info($"Camera '{DeviceName}' stopped");
    }

    internal void Refresh(CameraFrame? frame)
    {
        DidUpdateThisFrame = false;
        if (!IsPlaying || frame is null || frame.Sequence == lastSequence) return;
        lastSequence = frame.Sequence;
        if (!frame.CopyInto(Texture)) return;
        DidUpdateThisFrame = true;
        FramesReceived++;
    }
}

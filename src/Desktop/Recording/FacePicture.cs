namespace Pellam.Desktop.Recording;

/// <summary>
/// The face camera as the recorder sees it: a device that, once started, keeps its newest picture
/// for the encoder to inset into each recorded frame. Thread-safe: started and stopped from the
/// frame loop, read from the encoder's thread.
/// </summary>
public interface IFaceCameraDevice : IDisposable
{
    /// <summary>Why the device cannot be used, or null when it can.</summary>
    string? Problem { get; }

    /// <summary>Starts capturing; false (with a logged reason) when the device does not open.</summary>
    bool Start();

    void Stop();

    /// <summary>Hands the newest picture to <paramref name="use"/> (not called when there is none yet); the picture is only valid during the call.</summary>
    void WithLatest(Action<FacePicture> use);
}

/// <summary>One face-camera picture: top row first, BGRA.</summary>
public sealed class FacePicture(int width, int height)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[] Bgra { get; } = new byte[width * height * 4];
}

/*
 * Decodes one image file in the constructor and serves it as a camera, throwing when the file
 * holds no readable picture. Each Tick puts a new time and sequence number on the same frame and
 * leaves its pixels alone.
 */
using Pellam.Platform.AR;
using Pellam.Vision.Imaging;

namespace Pellam.Desktop.CameraSources;

/// <summary>A photograph as the camera: the same picture every frame.</summary>
public sealed class StillImageSource : ICameraSource, ITickingCameraSource
{
    private readonly CameraFrame frame;

    public StillImageSource(string path)
    {
        var decoded = ImageCodec.Decode(File.ReadAllBytes(path));
        if (decoded.Frame is not { } image) throw new InvalidDataException($"{path}: {decoded.Error ?? "not an image"}");
        // The lens is assumed to have the simulator's horizontal field of view; nothing about it
        // is read from the file.
        frame = new CameraFrame(image.Width, image.Height)
        {
            Intrinsics = CameraIntrinsics.FromFieldOfView(image.Width, image.Height, DeskSimulator.HorizontalFov),
        };
        FrameConversion.CopyInto(image, frame);
    }

    public string Name => "still image";

    public bool IsStarted => true;

    public CameraFrame? LatestFrame => frame;

    public bool SupportsFocusMode(FocusMode mode) => mode == FocusMode.Normal;

    public void Tick(double time)
    {
        frame.Timestamp = time;
        frame.Sequence++;
    }
}

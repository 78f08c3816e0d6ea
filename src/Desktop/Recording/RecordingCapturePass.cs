using Pellam.Desktop.Rendering;

namespace Pellam.Desktop.Recording;

/// <summary>Hands the finished phone screen (camera picture, 3D content and interface) to the recorder, last of all passes.</summary>
public sealed class RecordingCapturePass(FfmpegScreenRecorder recorder) : IDrawPass
{
    public int Order => 10_000;

    public void Draw(FrameContext frame) => recorder.OnFrameDrawn(frame.Width, frame.Height);
}

using Pellam.Desktop.Rendering;

namespace Pellam.Desktop.Recording;

/// <summary>
/// Hands the finished phone screen (camera picture, 3D content and interface) to the recorder, last
/// of all passes; and at the start of the next frame lets it read a frame it set aside.
/// </summary>
public sealed class RecordingCapturePass(FfmpegScreenRecorder recorder) : IDrawPass, IFrameStartHook
{
    public int Order => 10_000;

    public void Draw(FrameContext frame) => recorder.OnFrameDrawn(frame.Width, frame.Height);

    public void FrameStarting(FrameContext frame) => recorder.OnFrameStarting();
}

namespace Pellam.Desktop.Rendering;

/// <summary>
/// A pass that wants the window's picture as the last frame left it: called at the start of each
/// drawn frame, before anything is cleared or drawn, when the previous frame is complete and shown.
/// </summary>
public interface IFrameStartHook
{
    void FrameStarting(FrameContext frame);
}

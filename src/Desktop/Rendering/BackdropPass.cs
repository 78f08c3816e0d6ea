namespace Pellam.Desktop.Rendering;

/// <summary>The camera picture (or the neutral backdrop), behind everything.</summary>
public sealed class BackdropPass(CameraBackdrop backdrop) : IDrawPass
{
    public int Order => 0;

    public void Draw(FrameContext frame) => backdrop.Draw(frame.Textures, frame.Width, frame.Height);
}

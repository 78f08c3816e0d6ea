using Pellam.Desktop.Rendering;

namespace Pellam.Desktop.Desk;

/// <summary>The desk panel as the window's last pass, right of the phone screen.</summary>
public sealed class DeskPass(DeskPanelView view) : IDrawPass, IDisposable
{
    public int Order => int.MaxValue;

    public void Draw(FrameContext frame) => view.Draw(frame.Width, frame.Height);

    public void Dispose() => view.Dispose();
}

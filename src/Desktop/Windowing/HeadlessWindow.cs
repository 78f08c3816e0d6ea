namespace Pellam.Desktop.Windowing;

/// <summary>A window that only keeps a size: scripts run against it without a display.</summary>
public sealed class HeadlessWindow : IHostWindow
{
    public HeadlessWindow(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public bool Draws => false;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool CloseRequested => false;

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public void PollEvents()
    {
    }

    public void Dispose()
    {
    }
}

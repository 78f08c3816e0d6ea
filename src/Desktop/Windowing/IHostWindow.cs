namespace Pellam.Desktop.Windowing;

/// <summary>The surface the host shows the app on: a real window or a headless stand-in.</summary>
public interface IHostWindow : IDisposable
{
    /// <summary>True when frames are really drawn (and screenshots can be taken).</summary>
    bool Draws { get; }

    int Width { get; }

    int Height { get; }

    bool CloseRequested { get; }

    /// <summary>Asks for a new client size; the window may apply it a frame or two later.</summary>
    void Resize(int width, int height);

    /// <summary>True while the app is in the background: the window lost the focus it had, or is minimised.</summary>
    bool InBackground => false;

    /// <summary>Lets the window system deliver events; called once per frame before input is read.</summary>
    void PollEvents();
}

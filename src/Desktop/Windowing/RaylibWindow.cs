using Raylib_cs;

namespace Pellam.Desktop.Windowing;

/// <summary>
/// The Raylib window: resizable, vsync with a 60 fps cap, Esc left to the app (it is the
/// phone's back key, not a quit key).
/// </summary>
public sealed class RaylibWindow : IHostWindow
{
    private bool open;
    private bool everFocused;

    private RaylibWindow()
    {
    }

    /// <summary>Opens the window; null with a reason when there is no display or no GL.</summary>
    public static RaylibWindow? TryOpen(int width, int height, string title, int targetFps, bool vsync, Pellam.Engine.Logger logger, out string? error)
    {
        error = null;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "no display (DISPLAY is not set); start one with xvfb-run or use --headless";
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibLog.Attach(logger);
        Raylib.SetConfigFlags(vsync ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            error = "the window could not be opened (no OpenGL context)";
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(160, 160);
        Raylib.SetTargetFPS(targetFps);
        return new RaylibWindow { open = true };
    }

    public bool Draws => true;

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public bool CloseRequested => open && Raylib.WindowShouldClose();

    /// <summary>
    /// A window that never had the focus (a display without a window manager gives none) does not
    /// count as in the background; one that had it and lost it, or is minimised, does.
    /// </summary>
    public bool InBackground
    {
        get
        {
            if (!open) return false;
            var focused = Raylib.IsWindowFocused();
            everFocused |= focused;
            return Raylib.IsWindowMinimized() || (everFocused && !focused);
        }
    }

    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    // Raylib polls at the end of each drawn frame (EndDrawing); nothing more to do here.
    public void PollEvents()
    {
    }

    public void SetTargetFps(int fps) => Raylib.SetTargetFPS(fps);

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.CloseWindow();
    }
}

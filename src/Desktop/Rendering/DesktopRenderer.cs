using Pellam.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Pellam.Desktop.Rendering;

/// <summary>
/// Draws the world each frame from the engine's render point: the draw passes back to front.
/// The frame stays open until the host has run the end-of-frame routines and any capture, so
/// they see the finished picture before it is shown.
/// </summary>
public sealed class DesktopRenderer : EngineSystem, IDisposable
{
    private readonly List<IDrawPass> passes = new();
    private readonly FrameContext frame;

    public DesktopRenderer(World world, FontLibrary fonts)
    {
        Textures = new TextureCache();
        Fonts = fonts;
        frame = new FrameContext(world, Textures, fonts);
    }

    // Drawing comes after every other system's render-time work.
    public override int Order => 1_000_000;

    public TextureCache Textures { get; }

    public FontLibrary Fonts { get; }

    public bool FrameOpen { get; private set; }

    /// <summary>Pixels at the window's right edge that are not the phone's screen (the desk panel's).</summary>
    public int ReservedRight { get; set; }

    public IReadOnlyList<IDrawPass> Passes => passes;

    public void AddPass(IDrawPass pass)
    {
        passes.Add(pass);
        passes.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public T? GetPass<T>() where T : class, IDrawPass
    {
        foreach (var p in passes) if (p is T t) return t;
        return null;
    }

    public override void Render() => DrawFrame();

    /// <summary>Draws all passes into a new frame (the host shows it with <see cref="Present"/>).</summary>
    public void DrawFrame()
    {
        if (FrameOpen) return;
        Raylib.BeginDrawing();
        FrameOpen = true;
        frame.Width = Math.Max(1, Raylib.GetScreenWidth() - ReservedRight);
        frame.Height = Raylib.GetScreenHeight();
        foreach (var pass in passes)
        {
            if (pass is not IFrameStartHook hook) continue;
            try
            {
                hook.FrameStarting(frame);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, pass.GetType().Name);
            }
        }
        Raylib.ClearBackground(Color.Black);
        foreach (var pass in passes)
        {
            try
            {
                pass.Draw(frame);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, pass.GetType().Name);
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Shows the frame (and waits for vsync / the frame cap).</summary>
    public void Present()
    {
        if (!FrameOpen) DrawFrame();
        Raylib.EndDrawing();
        FrameOpen = false;
        Textures.EndFrame();
    }

    public void Dispose()
    {
        foreach (var pass in passes)
            if (pass is IDisposable d) d.Dispose();
        Textures.Dispose();
    }
}

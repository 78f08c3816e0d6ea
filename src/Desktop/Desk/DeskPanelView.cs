/*
 * Paints the desk panel's current state each frame: header, search field, then the rows in view.
 * Filtering, scrolling and selection stay in DeskPanel, which Draw only reads, so what is drawn
 * lines up with what a click hits. Thumb makes a row's picture when the row first comes into view
 * and keeps the texture until Dispose.
 */
using Pellam.Desktop.CameraSources;
using Pellam.Desktop.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Pellam.Desktop.Desk;

/// <summary>
/// Draws the desk panel to the right of the phone screen, opaque, after the phone's own passes (so
/// nothing of the app that reaches past the phone's edge shows over it). Thumbnails are made once.
/// </summary>
public sealed class DeskPanelView(DeskPanel panel, FontLibrary fonts) : IDisposable
{
    private const int ThumbWidth = 72;
    private const int ThumbHeight = 54;
    private static readonly Color Background = new(24, 26, 30, 255);
    private static readonly Color Row = new(34, 37, 43, 255);
    private static readonly Color Text = new(236, 238, 241, 255);
    private static readonly Color Muted = new(150, 156, 166, 255);
    private static readonly Color Accent = new(0x1E, 0x9B, 0xF0, 255);
    /// <summary>
    /// Keyed by trigger index, so an index must keep meaning the same picture while this view
    /// lives. The textures are owned here.
    /// </summary>
    private readonly Dictionary<int, Texture2D> thumbs = new();

    /// <summary>
    /// Row positions follow the Height the panel last handled input with; the height given here
    /// only sizes the background and the clip.
    /// </summary>
    public void Draw(int x, int height)
    {
        if (!panel.Visible) return;
        // Flushes what earlier passes queued, so it is drawn before the panel covers it.
        Rlgl.DrawRenderBatchActive();
        Raylib.DrawRectangle(x, 0, DeskPanel.Width, height, Background);
        var sim = panel.Simulator;
        fonts.Bold.DrawLine("Desk", x + 16, 12, 24, Text);
        var count = panel.Shown.Count == sim.Names.Count ? $"{sim.Names.Count} triggers" : $"{panel.Shown.Count} of {sim.Names.Count}";
        fonts.Regular.DrawLine(count, x + DeskPanel.Width - 16 - fonts.Regular.Measure(count, 15), 18, 15, Muted);
        fonts.Regular.DrawLine("F2 hide · / search · Tab next · 0 clear", x + 16, 40, 13, Muted);

        // The search field.
        var field = new Rectangle(x + 12, DeskPanel.HeaderHeight - 48, DeskPanel.Width - 24, 38);
        Raylib.DrawRectangleRounded(field, 0.3f, 6, Row);
        if (panel.SearchFocused) Raylib.DrawRectangleRoundedLinesEx(field, 0.3f, 6, 2, Accent);
        // The hint shows only while the query is empty and unfocused; with the focus, "ab" reads
        // "ab|".
        var query = panel.Query.Length > 0 || panel.SearchFocused ? panel.Query + (panel.SearchFocused ? "|" : "") : "Search name or type";
        fonts.Regular.DrawLine(query, field.X + 12, field.Y + 10, 17, panel.Query.Length > 0 || panel.SearchFocused ? Text : Muted);

        // Clips rows scrolled partly under the header. The height stops at 0 when the window is
        // shorter than the header.
        Raylib.BeginScissorMode(x, DeskPanel.HeaderHeight, DeskPanel.Width, Math.Max(0, height - DeskPanel.HeaderHeight));
        foreach (var index in panel.Shown)
        {
            // Rows wholly out of view give null, which also puts off making their thumbnails.
            if (panel.RowTop(index) is not { } top) continue;
            var y = (int)top;
            var selected = index == sim.Selected;
            Raylib.DrawRectangle(x + 8, y + 3, DeskPanel.Width - 16, DeskPanel.RowHeight - 6, selected ? Accent : Row);
            var thumb = Thumb(index);
            Raylib.DrawTexture(thumb, x + 14 + (ThumbWidth - thumb.Width) / 2, y + (DeskPanel.RowHeight - thumb.Height) / 2, Color.White);
            var name = Fit(sim.Names[index], DeskPanel.Width - ThumbWidth - 44, 17);
            fonts.Bold.DrawLine(name, x + 24 + ThumbWidth, y + 12, 17, Text);
            var type = sim.Types[index].Length > 0 ? sim.Types[index] : "no type";
            fonts.Regular.DrawLine(type, x + 24 + ThumbWidth, y + 35, 14, selected ? Text : Muted);
        }
        // The queued rows must be drawn while the clip still holds.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        if (panel.Shown.Count == 0) fonts.Regular.DrawLine("No trigger matches", x + 16, DeskPanel.HeaderHeight + 16, 16, Muted);
    }

    /// <summary>
    /// Drops one character at a time until the text and its ellipsis fit; one character stays even
    /// when that is too wide.
    /// </summary>
    private string Fit(string text, float width, float size)
    {
        if (fonts.Bold.Measure(text, size) <= width) return text;
        var cut = text.Length;
        while (cut > 1 && fonts.Bold.Measure(text[..cut] + "…", size) > width) cut--;
        return text[..cut] + "…";
    }

    // The trigger's picture fitted into the thumbnail box, sampled down once.
    private unsafe Texture2D Thumb(int index)
    {
        if (thumbs.TryGetValue(index, out var t)) return t;
        var image = panel.Simulator.ImageOf(index);
        // The tighter side decides, keeping the proportions: 288x108 gives min(0.25, 0.5) = 0.25,
        // so 72x27. Smaller pictures are enlarged.
        var scale = MathF.Min(ThumbWidth / (float)image.Width, ThumbHeight / (float)image.Height);
        // At least one pixel each way, as a very long, thin picture would otherwise round down to
        // 0.
        var (w, h) = (Math.Max(1, (int)(image.Width * scale)), Math.Max(1, (int)(image.Height * scale)));
        var full = new Pellam.Platform.AR.CameraFrame(image.Width, image.Height);
        FrameConversion.CopyInto(image, full);
        var small = Raylib.GenImageColor(w, h, Color.Black);
        var px = (byte*)small.Data;
        for (var y = 0; y < h; y++)
            for (var xx = 0; xx < w; xx++)
            {
                // Takes a single source pixel without blending: at scale 0.25, thumbnail pixel
                // (10, 4) reads source (40, 16). Both buffers hold four bytes a pixel.
                var src = ((int)(y / scale) * image.Width + (int)(xx / scale)) * 4;
                var dst = (y * w + xx) * 4;
                for (var c = 0; c < 3; c++) px[dst + c] = full.Rgba[src + c];
                px[dst + 3] = 255;
            }
        t = Raylib.LoadTextureFromImage(small);
        // The texture has its own copy of the pixels, so the image can go.
        Raylib.UnloadImage(small);
        thumbs[index] = t;
        return t;
    }

    public void Dispose()
    {
        // Needs the window's graphics context, so this must run before the window closes.
        foreach (var t in thumbs.Values) Raylib.UnloadTexture(t);
        thumbs.Clear();
    }
}

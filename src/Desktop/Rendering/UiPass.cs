using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EngineColor = Pellam.Engine.Color;

namespace Pellam.Desktop.Rendering;

/// <summary>
/// Every canvas, in the UI toolkit's drawing order: shapes as textured triangle fans, text line
/// by line in the real fonts, the caret of the focused input field, clipped to the masks above.
/// </summary>
public sealed class UiPass : IDrawPass
{
    private readonly List<UiDrawItem> items = new(512);
    private readonly List<UiVertex> vertices = new(64);
    private Rect? scissor;
    private int height;
    private bool flipV;

    public int Order => 200;

    /// <summary>Graphics drawn in the last frame.</summary>
    public int DrawnGraphics { get; private set; }

    public void Draw(FrameContext frame)
    {
        DrawnGraphics = 0;
        height = frame.Height;
        UiContext.For(frame.World).BuildDrawList(items);
        if (items.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // The toolkit's geometry winds either way once y is flipped; 2D needs no culling.
        Rlgl.DisableBackfaceCulling();
        scissor = null;
        try
        {
            foreach (var item in items) DrawItem(frame, item);
        }
        finally
        {
            SetClip(null);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            items.Clear();
        }
    }

    private void DrawItem(FrameContext frame, in UiDrawItem item)
    {
        var color = item.DrawColor;
        SetClip(item.Clip);
        if (item.Clip is { } clip && (clip.Width <= 0 || clip.Height <= 0)) return;
        var graphic = item.Graphic;
        if (graphic is Text text)
        {
            if (color.A > 0) DrawText(frame, text, color);
            DrawCaret(text, item.Alpha);
        }
        else if (color.A > 0)
        {
            graphic.PopulateScreenGeometry(vertices);
            if (vertices.Count >= 3) DrawFan(frame, graphic.MainTexture, color);
        }
        DrawnGraphics++;
    }

    private void DrawFan(FrameContext frame, Pellam.Engine.Texture2D? texture, EngineColor color)
    {
        uint id;
        if (frame.Textures.TryGet(texture, out var gpu, out var bottomUp)) id = gpu.Id;
        else if (texture is null) id = Rlgl.GetTextureIdDefault();
        else return; // a picture not ready yet (an empty texture, a target nobody drew) shows nothing
        flipV = bottomUp;
        var c = WorldPass.ToRaylib(color);
        var triangles = vertices.Count - 2;
        Rlgl.CheckRenderBatchLimit(triangles * 4);
        // Textured batches must be quads (rlgl drops the texture of a new triangle batch), so the fan goes
        // out as quads: a four-corner fan is one quad, any other triangle a quad with a repeated corner.
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var v0 = vertices[0];
        if (vertices.Count == 4)
        {
            Vertex(v0);
            Vertex(vertices[1]);
            Vertex(vertices[2]);
            Vertex(vertices[3]);
        }
        else
        {
            for (var i = 1; i + 1 < vertices.Count; i++)
            {
                Vertex(v0);
                Vertex(vertices[i]);
                Vertex(vertices[i + 1]);
                Vertex(vertices[i + 1]);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(in UiVertex v)
    {
        Rlgl.TexCoord2f(v.Uv.X, flipV ? 1f - v.Uv.Y : v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, height - v.Position.Y);
    }

    private void DrawText(FrameContext frame, Text text, EngineColor color)
    {
        var font = frame.Fonts.For(text.Font, text.FontStyle);
        var tint = WorldPass.ToRaylib(color);
        foreach (var line in text.GetScreenLines())
        {
            var topLeft = RaylibAxes.ScreenToWindow(line.TopLeft, height);
            if (MathF.Abs(line.Rotation) < 0.01f)
            {
                font.DrawLine(line.Text, topLeft.X, topLeft.Y, line.FontPixelSize, tint);
                continue;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            Rlgl.Translatef(topLeft.X, topLeft.Y, 0);
            // Counter-clockwise on a y-up screen is clockwise once y points down.
            Rlgl.Rotatef(-line.Rotation, 0, 0, 1);
            font.DrawLine(line.Text, 0, 0, line.FontPixelSize, tint);
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
    }

    private void DrawCaret(Text text, float alpha)
    {
        var field = text.Transform.Parent?.GameObject.GetComponent<InputField>();
        if (field is null || field.TextComponent != text || !field.IsCaretVisible || field.CaretScreenRect is not { } r) return;
        var c = field.CaretColor;
        var tint = WorldPass.ToRaylib(c with { A = c.A * alpha });
        Raylib.DrawRectangleRec(new Rectangle(r.X, height - r.Y - r.Height, MathF.Max(1f, r.Width), r.Height), tint);
    }

    private void SetClip(Rect? clip)
    {
        if (clip == scissor) return;
        Rlgl.DrawRenderBatchActive();
        if (clip is { } r)
        {
            var x = (int)MathF.Floor(r.X);
            var y = (int)MathF.Floor(height - r.YMax);
            var w = (int)MathF.Ceiling(r.XMax) - x;
            var h = (int)MathF.Ceiling(height - r.Y) - y;
            Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
        }
        else
        {
            Raylib.EndScissorMode();
        }
        scissor = clip;
    }
}

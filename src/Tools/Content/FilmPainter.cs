/*
 * Paints RGBA images sized from an AppFilm, with positions given as fractions of the frame so a
 * layout scales with it. PaintTitle and PaintScene each open their own surface, paint from back to
 * front and return a snapshot that the caller must dispose. Both call DrawKettle, which works in
 * units of the body width, so one drawing serves two sizes. PaintScene and SteamOrigin read the
 * same kettle constants, and DrawKettle and SteamOrigin the same SpoutTip, which keeps the steam
 * on the spout when either is changed. The only instance state is the fonts, and PaintTitle alone
 * uses them.
 */
using SkiaSharp;

namespace Pellam.Tools.Content;

/// <summary>
/// Draws the still layers of an app film with SkiaSharp: the title card, the café scene with its
/// copper kettle, and a puff of steam that the encoder moves up from the spout.
/// </summary>
public sealed class FilmPainter
{
    /// <summary>Where the kettle stands in the scene, as fractions of the frame (centre x, base y) and its body width.</summary>
    private const float KettleX = 0.44f, KettleBase = 0.76f, KettleWidth = 0.33f;

    /// <summary>The spout's tip in the kettle's own units (body width 1, base at 0, up is negative).</summary>
    private static readonly SKPoint SpoutTip = new(0.8f, -0.58f);

    /// <summary>
    /// Six-digit hex parses as fully opaque; translucent uses add their alpha with WithAlpha. The
    /// kettle appears on both the title card and the scene, so changing a copper or wood shade
    /// alters both.
    /// </summary>
    private static readonly SKColor Cream = SKColor.Parse("fde8c8");
    private static readonly SKColor CopperLight = SKColor.Parse("f4a261");
    private static readonly SKColor Copper = SKColor.Parse("c8642e");
    private static readonly SKColor CopperDark = SKColor.Parse("7a3216");
    private static readonly SKColor Wood = SKColor.Parse("3b2418");

    /// <summary>
    /// Borrowed from the caller and not disposed here, so it must stay alive for as long as
    /// PaintTitle may be called.
    /// </summary>
    private readonly Fonts fonts;

    public FilmPainter(Fonts fonts) => this.fonts = fonts;

    /// <summary>Where steam leaves the spout in the scene, in pixels.</summary>
    public static SKPoint SteamOrigin(AppFilm f)
    {
        // DrawKettle scales both axes by the body width, so the vertical offset also depends on
        // the frame's width and not on its height. For 1280 × 720, s is 422.4 and the point is
        // (563.2 + 337.9, 547.2 - 245.0), about (901, 302).
        float s = f.Width * KettleWidth;
        return new SKPoint(f.Width * KettleX + SpoutTip.X * s, f.Height * KettleBase + SpoutTip.Y * s);
    }

    public SKImage PaintTitle(AppFilm f)
    {
        // The snapshot taken at the end stays valid after the surface is disposed, so the surface
        // can end with the method.
        using var surface = Surface(f.Width, f.Height);
        var c = surface.Canvas;
        float w = f.Width, h = f.Height;
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h * 0.45f), w * 0.7f,
                   new[] { SKColor.Parse("5a3020"), SKColor.Parse("1c0f0a") }, null, SKShaderTileMode.Clamp))
        using (var bg = new SKPaint { Shader = shader })
            c.DrawRect(0, 0, w, h, bg);
        // The margin is the unit for the frame line and the title's side room. At 1280 × 720 it is
        // 36, so the title gets 1280 - 216 = 1064 pixels, 108 clear on either side.
        float m = h * 0.05f;
        using (var frame = new SKPaint { Color = CopperLight.WithAlpha(150), Style = SKPaintStyle.Stroke, StrokeWidth = 3, IsAntialias = true })
            c.DrawRoundRect(new SKRoundRect(new SKRect(m, m, w - m, h - m), m * 0.6f), frame);

        DrawKettle(c, w / 2, h * 0.36f, h * 0.26f);

        // Fit picks a size for the available width, and only the first line it returns is drawn.
        // The shadow offset follows the chosen size, so it shrinks along with a long title.
        var (size, lines) = TextLayout.Fit(f.Title, fonts.Heavy, h * 0.14f, w - 6 * m, 1);
        using var titleFont = new SKFont(fonts.Heavy, size);
        TextLayout.Shadowed(c, lines[0], w / 2, h * 0.58f, SKTextAlign.Center, titleFont, Cream, SKColors.Black.WithAlpha(160), size * 0.04f);
        using var tagFont = new SKFont(fonts.Condensed, h * 0.055f);
        using (var tag = new SKPaint { Color = CopperLight, IsAntialias = true })
            c.DrawText(f.Tagline, w / 2, h * 0.58f + tagFont.Size * 1.7f, SKTextAlign.Center, tagFont, tag);

        // A chip naming what this is, so a frame grab says at once which film it came from.
        using var chipFont = new SKFont(fonts.Bold, h * 0.034f);
        // Invariant upper case keeps the label independent of the machine's language: the key
        // "baker" gives "THE BAKER'S FILM".
        var label = $"THE {f.Key.ToUpperInvariant()}'S FILM";
        // Adding one chip height to the text width leaves half a height on each side, which is the
        // radius of the round ends, so the letters stay clear of the curves.
        float chipH = chipFont.Size * 1.9f, chipW = chipFont.MeasureText(label) + chipH;
        var chip = new SKRect(w / 2 - chipW / 2, h * 0.78f, w / 2 + chipW / 2, h * 0.78f + chipH);
        using (var fill = new SKPaint { Color = CopperLight, IsAntialias = true })
            c.DrawRoundRect(new SKRoundRect(chip, chipH / 2), fill);
        using (var text = new SKPaint { Color = SKColor.Parse("1c0f0a"), IsAntialias = true })
            c.DrawText(label, w / 2, chip.Top + chipH * 0.68f, SKTextAlign.Center, chipFont, text);
        return surface.Snapshot();
    }

    public SKImage PaintScene(AppFilm f)
    {
        using var surface = Surface(f.Width, f.Height);
        var c = surface.Canvas;
        // The wall meets the table at 0.74 of the height while the kettle's base is at 0.76, so
        // the kettle stands on the table top and not on its back edge. At 720 high that is 14.4
        // pixels.
        float w = f.Width, h = f.Height, table = h * KettleBase - h * 0.02f;

        // The café wall: warm gradient with faint tiles.
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, table),
                   new[] { SKColor.Parse("2a1a12"), SKColor.Parse("5b3824") }, null, SKShaderTileMode.Clamp))
        using (var wall = new SKPaint { Shader = shader })
            c.DrawRect(0, 0, w, table, wall);
        using (var grout = new SKPaint { Color = SKColors.White.WithAlpha(14), StrokeWidth = 2 })
        {
            float tile = h * 0.09f;
            for (float y = table; y > 0; y -= tile) c.DrawLine(0, y, w, y, grout);
            int row = 0;
            // Rows are counted upwards from the table, and odd rows start half a tile in, giving a
            // brick bond. At 720 high a tile is 64.8 and there are nine rows; the joints of the
            // topmost run above the frame and are clipped.
            for (float y = table; y > 0; y -= tile, row++)
                for (float x = row % 2 == 0 ? 0 : tile / 2; x < w; x += tile) c.DrawLine(x, y, x, y - tile, grout);
        }
        // A window of morning light behind the kettle.
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.5f, h * 0.35f), h * 0.55f,
                   new[] { SKColor.Parse("ffd9a0").WithAlpha(70), SKColors.Transparent }, null, SKShaderTileMode.Clamp))
        using (var glow = new SKPaint { Shader = shader })
            c.DrawRect(0, 0, w, table, glow);

        // The table top with its front edge.
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, table), new SKPoint(0, h),
                   new[] { SKColor.Parse("8a5a34"), SKColor.Parse("3e2414") }, null, SKShaderTileMode.Clamp))
        using (var top = new SKPaint { Shader = shader })
            c.DrawRect(0, table, w, h - table, top);
        using (var edge = new SKPaint { Color = SKColor.Parse("c08a5a"), StrokeWidth = 4 })
            c.DrawLine(0, table, w, table, edge);
        using (var grain = new SKPaint { Color = SKColors.Black.WithAlpha(28), StrokeWidth = 2, IsAntialias = true })
        {
            // Seeding from the file name gives the same film the same grain on each run. The draws
            // come from one sequence, so adding, removing or reordering a Range call changes the
            // lines that follow.
            var r = DeterministicRandom.FromText(f.File);
            for (int i = 0; i < 14; i++)
            {
                float y = r.Range(table + 10, h - 6), x = r.Range(0, w * 0.7f);
                c.DrawLine(x, y, x + r.Range(w * 0.1f, w * 0.35f), y, grain);
            }
        }

        DrawKettle(c, w * KettleX, h * KettleBase, w * KettleWidth);
        // The saucer's left rim falls at 0.8 - 0.75 × 0.09 = 0.7325 of the width, just right of
        // the spout's end at about 0.717. Widening either object needs this gap checked.
        DrawCup(c, w * 0.8f, h * KettleBase, w * 0.09f);
        return surface.Snapshot();
    }

    /// <summary>A soft round puff of steam with transparent edges.</summary>
    public static SKImage PaintPuff(int size)
    {
        using var surface = Surface(size, size);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        // The stops are all white and differ only in alpha, so the puff fades without changing
        // hue. Gradient and circle share one radius, so opacity reaches zero at the circle's rim
        // and no hard edge shows. Dividing by 2f keeps the centre exact for odd sizes.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(size / 2f, size / 2f), size / 2f,
            new[] { SKColors.White.WithAlpha(190), SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0) },
            new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawCircle(size / 2f, size / 2f, size / 2f, paint);
        return surface.Snapshot();
    }

    /// <summary>The copper kettle: domed body, lid and knob, spout to the right, wooden handle over the top.</summary>
    public static void DrawKettle(SKCanvas c, float cx, float baseY, float width)
    {
        // From here to the matching Restore the origin is the middle of the base and one unit is
        // the body width. Stroke widths scale too: the 0.075 handle is about 32 pixels thick when
        // the body is 422 wide.
        c.Save();
        c.Translate(cx, baseY);
        c.Scale(width);

        using (var shadow = new SKPaint { Color = SKColors.Black.WithAlpha(90), IsAntialias = true })
            c.DrawOval(new SKRect(-0.62f, -0.04f, 0.62f, 0.06f), shadow);

        // Painted before the body, which then overlaps the handle's lower ends so that they look
        // attached.
        using (var handle = new SKPaint { Color = Wood, Style = SKPaintStyle.Stroke, StrokeWidth = 0.075f, StrokeCap = SKStrokeCap.Round, IsAntialias = true })
        using (var path = new SKPathBuilder())
        {
            path.MoveTo(-0.3f, -0.56f);
            path.CubicTo(-0.36f, -1.02f, 0.36f, -1.02f, 0.3f, -0.56f);
            using var p = path.Snapshot();
            c.DrawPath(p, handle);
        }

        // One gradient runs from the body's left side to just past the spout's end, so both parts
        // share the same light. The brightest stop lies at -0.5 + 0.28 × 1.35, about -0.12, left
        // of the middle.
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(-0.5f, 0), new SKPoint(0.85f, 0),
                   new[] { CopperDark, CopperLight, Copper, CopperDark }, new[] { 0f, 0.28f, 0.6f, 1f }, SKShaderTileMode.Clamp))
        using (var copper = new SKPaint { Shader = shader, IsAntialias = true })
        {
            // The spout goes down first because its root, at x 0.4 to 0.44, lies inside the body's
            // outline and is hidden by it.
            using (var spout = new SKPathBuilder())
            {
                spout.MoveTo(0.4f, -0.34f);
                // These two points form the slanted mouth on either side of SpoutTip. The curves'
                // control points are fixed numbers, so moving the tip far also means reshaping
                // them.
                spout.CubicTo(0.6f, -0.34f, 0.66f, -0.46f, SpoutTip.X - 0.03f, SpoutTip.Y - 0.02f);
                spout.LineTo(SpoutTip.X + 0.04f, SpoutTip.Y + 0.03f);
                spout.CubicTo(0.72f, -0.38f, 0.64f, -0.14f, 0.44f, -0.1f);
                spout.Close();
                using var p = spout.Snapshot();
                c.DrawPath(p, copper);
            }
            using (var body = new SKPathBuilder())
            {
                body.MoveTo(-0.5f, -0.06f);
                body.CubicTo(-0.56f, -0.46f, -0.3f, -0.62f, 0, -0.62f);
                body.CubicTo(0.3f, -0.62f, 0.56f, -0.46f, 0.5f, -0.06f);
                // The lower corners are rounded and the bottom is flat at y 0, which puts the
                // kettle exactly on baseY.
                body.QuadTo(0.5f, 0, 0.44f, 0);
                body.LineTo(-0.44f, 0);
                body.QuadTo(-0.5f, 0, -0.5f, -0.06f);
                body.Close();
                using var p = body.Snapshot();
                c.DrawPath(p, copper);
            }
        }
        using (var band = new SKPaint { Color = CopperDark, IsAntialias = true })
            c.DrawRoundRect(new SKRoundRect(new SKRect(-0.49f, -0.09f, 0.49f, -0.02f), 0.03f), band);
        using (var lid = new SKPaint { Color = Copper, IsAntialias = true })
            c.DrawOval(new SKRect(-0.22f, -0.66f, 0.22f, -0.57f), lid);
        using (var rim = new SKPaint { Color = CopperDark, Style = SKPaintStyle.Stroke, StrokeWidth = 0.012f, IsAntialias = true })
            c.DrawOval(new SKRect(-0.22f, -0.66f, 0.22f, -0.57f), rim);
        using (var knob = new SKPaint { Color = Wood, IsAntialias = true })
        {
            // The stem reaches down to -0.64, inside the lid's oval, and up into the ball, so no
            // gap shows between them.
            c.DrawRect(-0.025f, -0.72f, 0.05f, 0.08f, knob);
            c.DrawCircle(0, -0.74f, 0.055f, knob);
        }
        // The shine that makes it read as metal.
        using (var shine = new SKPaint { Color = SKColors.White.WithAlpha(80), IsAntialias = true })
        {
            // The inner Save and Restore limit the tilt to this oval. The pivot is close to the
            // oval's centre, so it turns almost in place.
            c.Save();
            c.RotateDegrees(-18, -0.24f, -0.34f);
            c.DrawOval(new SKRect(-0.31f, -0.52f, -0.19f, -0.18f), shine);
            c.Restore();
        }
        c.Restore();
    }

    /// <summary>A cream cup on its saucer, waiting for the tea.</summary>
    private static void DrawCup(SKCanvas c, float cx, float baseY, float width)
    {
        // Uses the same scheme as the kettle: base at the origin, one unit for the cup's width at
        // the rim.
        c.Save();
        c.Translate(cx, baseY);
        c.Scale(width);
        using (var saucer = new SKPaint { Color = SKColor.Parse("e9d8bf"), IsAntialias = true })
            c.DrawOval(new SKRect(-0.75f, -0.08f, 0.75f, 0.06f), saucer);
        // The cup is painted over the ring's left part, leaving only the outer loop visible as a
        // handle.
        using (var handle = new SKPaint { Color = Cream, Style = SKPaintStyle.Stroke, StrokeWidth = 0.1f, IsAntialias = true })
            c.DrawOval(new SKRect(0.36f, -0.6f, 0.72f, -0.28f), handle);
        using (var cup = new SKPathBuilder())
        {
            cup.MoveTo(-0.5f, -0.75f);
            cup.LineTo(0.5f, -0.75f);
            cup.CubicTo(0.5f, -0.3f, 0.35f, -0.05f, 0, -0.05f);
            cup.CubicTo(-0.35f, -0.05f, -0.5f, -0.3f, -0.5f, -0.75f);
            cup.Close();
            using var p = cup.Snapshot();
            using var paint = new SKPaint { Color = Cream, IsAntialias = true };
            c.DrawPath(p, paint);
        }
        // Ends at ±0.49 because the sides have already begun to narrow from the rim's ±0.5; a
        // full-width stripe would stick out.
        using (var stripe = new SKPaint { Color = Copper, IsAntialias = true })
            c.DrawRect(-0.49f, -0.66f, 0.98f, 0.07f, stripe);
        c.Restore();
    }

    /// <summary>
    /// The explicit pixel format avoids the platform's default channel order, and the alpha channel
    /// is what lets the puff have transparent edges.
    /// </summary>
    private static SKSurface Surface(int w, int h) =>
        SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
}

/*
 * Draws one of ten decorative designs onto a Skia canvas and, as a separate pass, can scatter
 * small marks over a picture. Paint only picks the private method for the style; that method
 * covers the area first and then draws back to front, so later shapes hide earlier ones. The
 * designs share the small helpers for paints, gradients, stars and polygons, and take their
 * colours from the palette by index 0 to 4. Their one shared state is the random generator: its
 * draws are used up in code order, so adding, removing or moving one changes what follows for the
 * same seed.
 */
using SkiaSharp;

namespace Pellam.Tools.Content;

/// <summary>
/// Paints the background art of posters and pictures. Every design is built from many hard-edged
/// shapes on top of gradients: corners and edges are what the recogniser's features latch onto,
/// and a generator seeded by the trigger's folder makes each one different.
/// </summary>
public static class ArtPainter
{
    /// <summary>
    /// Draws the design straight onto the canvas in its current transform, from 0,0 to w,h. Some
    /// designs overhang that area or fill the whole clip with Clear, so a picture that is only part
    /// of a larger canvas needs a clip set by the caller. A style without a case draws nothing.
    /// </summary>
    public static void Paint(SKCanvas c, ArtStyle style, float w, float h, Palette p, DeterministicRandom r)
    {
        switch (style)
        {
            case ArtStyle.Sunburst: Sunburst(c, w, h, p, r); break;
            case ArtStyle.Bauhaus: Bauhaus(c, w, h, p, r); break;
            case ArtStyle.Waves: Waves(c, w, h, p, r); break;
            case ArtStyle.Mosaic: Mosaic(c, w, h, p, r); break;
            case ArtStyle.Skyline: Skyline(c, w, h, p, r); break;
            case ArtStyle.Confetti: Confetti(c, w, h, p, r); break;
            case ArtStyle.Mountains: Mountains(c, w, h, p, r); break;
            case ArtStyle.Rings: Rings(c, w, h, p, r); break;
            case ArtStyle.Stripes: Stripes(c, w, h, p, r); break;
            case ArtStyle.Halftone: Halftone(c, w, h, p, r); break;
        }
    }

    /// <summary>
    /// Small hard-edged marks on a jittered grid over the whole picture. Bold titles draw the
    /// strongest corners; without these, the art between them would go unnoticed by the
    /// recogniser and the trigger would be known by its title alone.
    /// </summary>
    public static void Sprinkle(SKCanvas c, float w, float h, Palette p, DeterministicRandom r, float cell)
    {
        // The four paints are made once and reused for all marks. Line width follows the cell
        // size, so a mark keeps its proportions at any scale.
        using var dark = Fill(p.Darkest);
        using var light = Fill(p.Lightest);
        using var darkLine = Stroke(p.Darkest, cell * 0.09f);
        using var lightLine = Stroke(p.Lightest, cell * 0.09f);
        // Cell centres start half a cell in: with a cell of 40 they lie at 20, 60, 100 and so on.
        // The cell must be greater than zero, or the loops would never advance.
        for (float y = cell / 2; y < h; y += cell)
            for (float x = cell / 2; x < w; x += cell)
            {
                // About a quarter of the cells stay empty, which breaks up the grid. A skipped
                // cell uses up only this one draw.
                if (r.Chance(0.25f)) continue;
                // The shift is at most 0.3 of a cell either way, so a mark's centre stays inside
                // its own cell; for a cell of 40 that is 12 units, with s between 7.2 and 12.
                float cx = x + r.Range(-cell * 0.3f, cell * 0.3f), cy = y + r.Range(-cell * 0.3f, cell * 0.3f);
                float s = cell * r.Range(0.18f, 0.3f);
                bool useDark = r.Chance(0.5f);
                var fill = useDark ? dark : light;
                var line = useDark ? darkLine : lightLine;
                // The marks are drawn around 0,0, so the move and the turn place them. Without the
                // matching Restore these would add up from one mark to the next.
                c.Save();
                c.Translate(cx, cy);
                c.RotateDegrees(r.Range(0, 90));
                switch (r.Range(0, 5))
                {
                    case 0: c.DrawLine(-s, 0, s, 0, line); c.DrawLine(0, -s, 0, s, line); break;
                    case 1: c.DrawRect(-s * 0.7f, -s * 0.7f, s * 1.4f, s * 1.4f, fill); break;
                    case 2: Polygon(c, fill, new(0, -s), new(s, s * 0.8f), new(-s, s * 0.8f)); break;
                    case 3: c.DrawCircle(0, 0, s * 0.8f, line); break;
                    default: c.DrawRect(-s, -s * 0.3f, s * 2, s * 0.6f, fill); break;
                }
                c.Restore();
            }
    }

    private static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    private static SKPaint Stroke(SKColor color, float width) =>
        new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    private static void DrawPath(SKCanvas c, SKPathBuilder builder, SKPaint paint)
    {
        // Takes a path from the builder for this one drawing and releases it again; the builder
        // itself stays with the caller, who disposes it.
        using var path = builder.Snapshot();
        c.DrawPath(path, paint);
    }

    private static void VerticalGradient(SKCanvas c, float w, float h, params SKColor[] colors)
    {
        // Without explicit positions the colours are spread evenly: two run from top to bottom,
        // and with three the middle one sits at half the height.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), colors, null, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, w, h, paint);
    }

    private static void DiagonalGradient(SKCanvas c, float w, float h, params SKColor[] colors)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h), colors, null, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, w, h, paint);
    }

    /// <summary>
    /// Builds the outline from twice as many corners as the star has points, alternating between
    /// the full radius and 0.45 of it. For five points that is ten corners, 36 degrees apart.
    /// </summary>
    private static void Star(SKCanvas c, float x, float y, float radius, int points, SKPaint paint)
    {
        using var path = new SKPathBuilder();
        for (int i = 0; i < points * 2; i++)
        {
            var rr = i % 2 == 0 ? radius : radius * 0.45f;
            // Taking off a quarter turn puts the first tip straight up, because y grows downwards
            // on the canvas.
            var a = MathF.PI * i / points - MathF.PI / 2;
            var pt = new SKPoint(x + rr * MathF.Cos(a), y + rr * MathF.Sin(a));
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        DrawPath(c, path, paint);
    }

    /// <summary>
    /// Joins the points in the order given and closes the shape. The paint decides whether it is
    /// filled or outlined; at least one point is needed, since the first is read unconditionally.
    /// </summary>
    private static void Polygon(SKCanvas c, SKPaint paint, params SKPoint[] pts)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(pts[0]);
        for (int i = 1; i < pts.Length; i++) path.LineTo(pts[i]);
        path.Close();
        DrawPath(c, path, paint);
    }

    private static void Sunburst(SKCanvas c, float w, float h, Palette p, DeterministicRandom r)
    {
        DiagonalGradient(c, w, h, p[0], p[1]);
        float cx = w * r.Range(0.3f, 0.7f), cy = h * r.Range(0.45f, 0.65f);
        int rays = r.Range(14, 26);
        // The canvas diagonal is long enough for the rays: the centre lies within the middle of
        // the picture, so its farthest corner is at most 0.7 of the diagonal away.
        float reach = MathF.Sqrt(w * w + h * h);
        using (var a = Fill(p[2].WithAlpha(200)))
        using (var b = Fill(p[3].WithAlpha(170)))
            for (int i = 0; i < rays; i++)
            {
                // A ray fills the first half of its slot and leaves the gradient visible in the
                // other half. With 20 rays a slot is 18 degrees and the ray 9.
                float a0 = MathF.Tau * i / rays, a1 = MathF.Tau * (i + 0.5f) / rays;
                Polygon(c, i % 3 == 0 ? b : a, new SKPoint(cx, cy),
                    new SKPoint(cx + reach * MathF.Cos(a0), cy + reach * MathF.Sin(a0)),
                    new SKPoint(cx + reach * MathF.Cos(a1), cy + reach * MathF.Sin(a1)));
            }
        // The largest disc comes first and smaller ones cover its middle, which leaves rings of
        // alternating colour; drawn the other way round, only the largest would be seen.
        for (int i = 7; i >= 1; i--)
        {
            using var ring = Fill(p[i % 2 == 0 ? 4 : 0]);
            c.DrawCircle(cx, cy, w * 0.045f * i, ring);
        }
        // Dots stand 38 apart, and integer division shifts odd rows by half a step: y = 38 gives 1
        // % 2 * 19, so that row starts at 19.
        using (var dot = Fill(p[4].WithAlpha(230)))
            for (int y = 0; y < h; y += 38)
                for (int x = (y / 38) % 2 * 19; x < w; x += 38)
                {
                    // Distance from the centre as a share of the diagonal. Dots begin beyond 0.35
                    // and grow outwards: at 0.7 the radius is 2 + 9 * 0.35, about 5.2.
                    var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / reach;
                    if (d > 0.35f) c.DrawCircle(x, y, 2 + 9 * (d - 0.35f), dot);
                }
        using var star = Fill(p[4]);
        for (int i = 0; i < 9; i++) Star(c, r.Range(0, w), r.Range(0, h), r.Range(10, 28), r.Range(4, 7), star);
    }

    private static void Bauhaus(SKCanvas c, float w, float h, Palette p, DeterministicRandom r)
    {
        c.Clear(p[4]);
        int cols = r.Range(5, 8);
        float cell = w / cols;
        // Cells are square and sized by the width, so the rows are rounded up to reach the bottom
        // edge. A 600 by 850 picture with 6 columns has cells of 100 and 9 rows, the last
        // overhanging by 50.
        int rows = (int)MathF.Ceiling(h / cell);
        for (int gy = 0; gy < rows; gy++)
            for (int gx = 0; gx < cols; gx++)
            {
                float x = gx * cell, y = gy * cell;
                var bg = p[r.Range(0, 4)];
                var fg = p[r.Range(0, 5)];
                // Compares the colours, not their indices: a motif in its own background colour
                // would be invisible, so it falls back to the last palette entry.
                if (fg == bg) fg = p[4];
                using var back = Fill(bg);
                using var front = Fill(fg);
                c.DrawRect(x, y, cell, cell, back);
                switch (r.Range(0, 7))
                {
                    case 0: c.DrawCircle(x + cell / 2, y + cell / 2, cell * 0.38f, front); break;
                    case 1:
                        // The oval is twice as high as the cell and only its upper half is drawn,
                        // so the dome fills the cell exactly from bottom to top.
                        c.DrawArc(new SKRect(x, y, x + cell, y + cell * 2), 180, 180, true, front); break;
                    case 2:
                        // A circle of one cell's radius around the cell's top left corner; the
                        // quarter from 0 to 90 degrees is the part that falls inside this cell.
                        c.DrawArc(new SKRect(x - cell, y - cell, x + cell, y + cell), 0, 90, true, front); break;
                    case 3: Polygon(c, front, new SKPoint(x, y + cell), new SKPoint(x + cell / 2, y), new SKPoint(x + cell, y + cell)); break;
                    case 4:
                        c.DrawRect(x + cell * 0.2f, y + cell * 0.2f, cell * 0.6f, cell * 0.6f, front);
                        // Painting the disc in the background colour makes it look like a hole in
                        // the square.
                        using (var inner = Fill(bg)) c.DrawCircle(x + cell / 2, y + cell / 2, cell * 0.18f, inner);
                        break;
                    case 5:
                        for (int s = 0; s < 4; s++) c.DrawRect(x, y + s * cell / 4, cell, cell / 8, front);
                        break;
                    default:
                        using (var ring = Stroke(fg, cell * 0.08f))
                        {
                            c.DrawCircle(x + cell / 2, y + cell / 2, cell * 0.32f, ring);
                            c.DrawCircle(x + cell / 2, y + cell / 2, cell * 0.14f, ring);
                        }
                        break;
                }
            }
        // The rules come last so that they lie over the seams between cells and over the edges of
        // the motifs.
        using var rule = Stroke(p.Darkest, 4);
        for (int gx = 0; gx <= cols; gx++) c.DrawLine(gx * cell, 0, gx * cell, h, rule);
        for (int gy = 0; gy <= rows; gy++) c.DrawLine(0, gy * cell, w, gy * cell, rule);
    }

    private static void Waves(SKCanvas c, float w, float h, Palette p, DeterministicRandom r)
    {
        VerticalGradient(c, w, h, p[4], p[3]);
        using (var sun = Fill(p[2]))
            c.DrawCircle(w * r.Range(0.2f, 0.8f), h * 0.38f, w * r.Range(0.12f, 0.2f), sun);
        int bands = r.Range(9, 13);
        for (int i = 0; i < bands; i++)
        {
            // Bands start at 0.42 of the height and move down evenly: with 10 bands, number 5 sits
            // at 0.42 + 0.29 = 0.71. The first lies just below the sun's centre, so the water
            // covers the lower part of the sun.
            float baseY = h * (0.42f + 0.58f * i / bands);
            float amp = h * r.Range(0.015f, 0.04f), freq = r.Range(1.5f, 4.5f), phase = r.Range(0, MathF.Tau);
            using var path = new SKPathBuilder();
            // The shape runs from the bottom left corner along the wave and back down to the
            // bottom right, so a band fills everything below it until the next one covers that.
            path.MoveTo(0, h);
            for (float x = 0; x <= w; x += 8)
                path.LineTo(x, baseY + amp * MathF.Sin(freq * MathF.Tau * x / w + phase) + amp * 0.4f * MathF.Sin(3.3f * freq * MathF.Tau * x / w));
            path.LineTo(w, h);
            path.Close();
            // Only indices 0 to 3 are used here, which leaves entry 4 to the crest lines.
            using var fill = Fill(p[(i % 4)]);
            DrawPath(c, path, fill);
            using var crest = Stroke(p[4].WithAlpha(180), 3);
            using var crestPath = new SKPathBuilder();
            for (float x = 0; x <= w; x += 8)
            {
                // Must stay the same formula as the band's outline above, or the crest line would
                // drift off the band's edge. The second, faster sine keeps the wave from looking
                // regular.
                var y = baseY + amp * MathF.Sin(freq * MathF.Tau * x / w + phase) + amp * 0.4f * MathF.Sin(3.3f * freq * MathF.Tau * x / w);
                if (x == 0) crestPath.MoveTo(x, y); else crestPath.LineTo(x, y);
            }
            DrawPath(c, crestPath, crest);
        }
        using var bird = Stroke(p[0], 4);
        for (int i = 0; i < 12; i++)
        {
            float x = r.Range(0, w), y = r.Range(h * 0.05f, h * 0.35f), s = r.Range(10, 24);
            using var path = new SKPathBuilder();
            path.MoveTo(x - s, y);
            path.QuadTo(x - s / 2, y - s / 2, x, y);
            path.QuadTo(x + s / 2, y - s / 2, x + s, y);
            DrawPath(c, path, bird);
        }
    }

    private static void Mosaic(SKCanvas c, float w, float h, Palette p, DeterministicRandom r)
    {
        int cols = r.Range(6, 9);
        float cell = w / cols;
        int rows = (int)MathF.Ceiling(h / cell);
        for (int gy = 0; gy < rows; gy++)
            for (int gx = 0; gx < cols; gx++)
            {
                float x = gx * cell, y = gy * cell;
                using var a = Fill(p[r.Range(0, 5)]);
                using var b = Fill(p[r.Range(0, 5)]);
                // The draw decides which diagonal splits the cell. Either way the two triangles
                // fill it completely, so no ground needs painting beforehand.
                if (r.Chance(0.5f))
                {
                    Polygon(c, a, new(x, y), new(x + cell, y), new(x, y + cell));
                    Polygon(c, b, new(x + cell, y), new(x + cell, y + cell), new(x, y + cell));
                }
                else
                {
                    Polygon(c, a, new(x, y), new(x + cell, y), new(x + cell, y + cell));
                    Polygon(c, b, new(x, y), new(x + cell, y + cell), new(x, y + cell));
                }
            }
        for (int i = 0; i < 6; i++)
        {
            using var ring = Stroke(p[r.Range(0, 5)], r.Range(6, 16));
            c.DrawCircle(r.Range(0, w), r.Range(0, h), r.Range(w * 0.08f, w * 0.25f), ring);
        }
        using var grout = Stroke(p[0].WithAlpha(120), 2);
        for (int gx = 0; gx <= cols; gx++) c.DrawLine(gx * cell, 0, gx * cell, h, grout);
        for (int gy = 0; gy <= rows; gy++) c.DrawLine(0, gy * cell, w, gy * cell, grout);
    }

    private static void Skyline(SKCanvas c, float w, float h, Palette p, DeterministicRandom r)
    {
        VerticalGradient(c, w, h, p[0], p[1], p[2]);
        using (var star = Fill(p[4]))
            for (int i = 0; i < 90; i++) c.DrawCircle(r.Range(0, w), r.Range(0, h * 0.5f), r.Range(1, 3.5f), star);
        using (var moon = Fill(p[4]))
            c.DrawCircle(w * r.Range(0.15f, 0.85f), h * r.Range(0.12f, 0.3f), w * 0.08f, moon);
        for (int layer = 0; layer < 3; layer++)
        {
            // The three layers go from back to front, with ground lines at 0.62, 0.76 and 0.90 of
            // the height, and the building heights shrink by factors of 1, 0.75 and 0.5, so the
            // rows behind stay visible.
            float ground = h * (0.62f + layer * 0.14f);
            var body = layer switch { 0 => p[1], 1 => p[0].WithAlpha(235), _ => p[0] };
            using var fill = Fill(body);
            using var lit = Fill(p[3 + layer % 2]);
            // Starting up to 40 units left of the picture lets the first building be cut off by
            // the edge.
            float x = -r.Range(0, 40);
            while (x < w)
            {
                float bw = r.Range(w * 0.06f, w * 0.16f), bh = r.Range(h * 0.12f, h * 0.38f) * (1 - layer * 0.25f);
                // The body goes on below its ground line to the bottom of the picture, so no gap
                // shows between the layers.
                c.DrawRect(x, ground - bh, bw, h - ground + bh, fill);
                if (r.Chance(0.3f)) Polygon(c, fill, new(x, ground - bh), new(x + bw / 2, ground - bh - bw * 0.5f), new(x + bw, ground - bh));
                if (r.Chance(0.25f)) c.DrawRect(x + bw / 2 - 2, ground - bh - 50, 4, 50, fill);
                // A window unit is a seventh of the building's width but at least 6. A building
                // 140 wide gets a unit of 20 and columns at 14, 46, 78 and 110; windows that miss
                // the draw are simply not painted.
                float win = MathF.Max(6, bw / 7);
                for (float wy = ground - bh + win; wy < ground - win && wy < h; wy += win * 1.8f)
                    for (float wx = x + win * 0.7f; wx < x + bw - win; wx += win * 1.6f)
                        if (r.Chance(0.55f)) c.DrawRect(wx, wy, win * 0.8f, win, lit);
                x += bw + r.Range(0, 12);
            }
        }
    }

    private static void Confetti(SKCanvas c, float w, float h, Palette p, DeterministicRandom r)
    {
        c.Clear(p[4]);
        using (var grid = Fill(p[3].WithAlpha(110)))
            for (float y = 12; y < h; y += 28)
                for (float x = 12; x < w; x += 28) c.DrawCircle(x, y, 2.5f, grid);
        // The number of pieces follows the area, so the density stays alike at different sizes:
        // 900 by 1200 gives 120.
        int n = (int)(w * h / 9000);
        for (int i = 0; i < n; i++)
        {
            var col = p[r.Range(0, 4)];
            float x = r.Range(0, w), y = r.Range(0, h), s = r.Range(14, 46);
            c.Save();
            c.Translate(x, y);
            c.RotateDegrees(r.Range(0, 360));
            switch (r.Range(0, 6))
            {
                case 0:
                    using (var zig = Stroke(col, s / 6))
                    using (var path = new SKPathBuilder())
                    {
                        path.MoveTo(-s, 0);
                        // Five steps of 0.4 s lead from -s to s, with the corners alternately a
                        // third of s above and below the middle.
                        for (int k = 0; k < 5; k++) path.LineTo(-s + (k + 1) * s * 0.4f, k % 2 == 0 ? -s / 3 : s / 3);
                        DrawPath(c, path, zig);
                    }
                    break;
                // The factor 0.87 is about half the square root of three, which makes the triangle
                // equal-sided around the turning point.
                case 1: using (var f = Fill(col)) Polygon(c, f, new(0, -s), new(s * 0.87f, s / 2), new(-s * 0.87f, s / 2)); break;
                case 2: using (var ring = Stroke(col, s / 5)) c.DrawCircle(0, 0, s * 0.6f, ring); break;
                case 3:
                    using (var f = Fill(col))
                    {
                        c.DrawRect(-s, -s / 5, s * 2, s / 2.5f, f);
                        c.DrawRect(-s / 5, -s, s / 2.5f, s * 2, f);
                    }
                    break;
                case 4: using (var f = Fill(col)) c.DrawRect(-s / 2, -s / 2, s, s, f); break;
                default:
                    using (var squig = Stroke(col, s / 6))
                    using (var path = new SKPathBuilder())
                    {
                        path.MoveTo(-s, 0);
                        path.CubicTo(-s / 2, -s, 0, s, s / 2, 0);
                        path.CubicTo(s * 0.7f, -s / 2, s * 0.9f, -s / 2, s, 0);
                        DrawPath(c, path, squig);
                    }
                    break;
            }
            c.Restore();
        }
    }

    private static void Mountains(SKCanvas c, float w, float h, Palette p, DeterministicRandom r)
    {
        VerticalGradient(c, w, h, p[3], p[4]);
        float sx = w * r.Range(0.25f, 0.75f), sy = h * 0.42f;
        for (int i = 4; i >= 1; i--)
        {
            // The alpha is 60, 120, 180 or 240, strongest on the outermost ring. It has to fit
            // into a byte: a fifth ring would give 300, which no longer does.
            using var halo = Stroke(p[2].WithAlpha((byte)(60 * i)), 5);
            c.DrawCircle(sx, sy, w * 0.1f + i * 22, halo);
        }
        using (var sun = Fill(p[2])) c.DrawCircle(sx, sy, w * 0.1f, sun);
        int layers = 5;
        for (int l = 0; l < layers; l++)
        {
            float baseY = h * (0.45f + 0.11f * l);
            // An odd count makes both the first and the last point a peak, and dividing by n - 1
            // puts the last one exactly on the right edge.
            int n = 33;
            var pts = new float[n];
            // Even points rise by up to 0.12 of the height and odd ones by only 0.4 of that, which
            // gives the zigzag of peaks and dips.
            for (int i = 0; i < n; i++) pts[i] = baseY - r.Range(0, h * 0.12f) * (i % 2 == 0 ? 1f : 0.4f);
            using var path = new SKPathBuilder();
            path.MoveTo(0, h);
            for (int i = 0; i < n; i++) path.LineTo(w * i / (n - 1), pts[i]);
            path.LineTo(w, h);
            path.Close();
            // The index runs 3, 2, 1, 0 from the farthest range on, and Math.Max keeps the fifth
            // range from asking for -1.
            var col = p[Math.Max(0, 3 - l)];
            using var fill = Fill(l == layers - 1 ? p[0] : col);
            DrawPath(c, path, fill);
            // Only the second range gets snow, on its even points, the peaks. It is painted before
            // the next range, so nearer mountains can cover it.
            if (l == 1)
                using (var snow = Fill(p[4]))
                    for (int i = 0; i < n; i += 2)
                    {
                        float x = w * i / (n - 1), y = pts[i];
                        Polygon(c, snow, new(x, y), new(x + w / (n - 1) * 0.45f, y + 20), new(x - w / (n - 1) * 0.45f, y + 20));
                    }
        }
        using var tree = Fill(p[0]);
        using var trunk = Fill(p[1]);
        for (int i = 0; i < 26; i++)
        {
            float x = r.Range(0, w), y = h * r.Range(0.82f, 1.0f), s = r.Range(24, 60);
            c.DrawRect(x - 3, y - s * 0.2f, 6, s * 0.3f, trunk);
            // Three tiers, each 0.3 s high, stand at y, y - 0.35 s and y - 0.7 s, so the top of
            // the tree is at y - s.
            for (int k = 0; k < 3; k++)
                Polygon(c, tree, new(x, y - s - k * s * 0.35f + s * 0.7f), new(x + s * 0.35f, y - k * s * 0.35f), new(x - s * 0.35f, y - k * s * 0.35f));
        }
    }

    private static void Rings(SKCanvas c, float w, float h, Palette p, DeterministicRandom r)
    {
        c.Clear(p[0]);
        int centers = r.Range(3, 5);
        for (int k = 0; k < centers; k++)
        {
            float cx = r.Range(0, w), cy = r.Range(h * 0.2f, h), max = r.Range(w * 0.25f, w * 0.55f);
            int count = r.Range(6, 11);
            // Runs from the outer circle inwards, as a larger one drawn later would hide the
            // smaller. Adding k shifts the colour sequence from one centre to the next.
            for (int i = count; i >= 1; i--)
            {
                using var f = Fill(p[(i + k) % 5]);
                c.DrawCircle(cx, cy, max * i / count, f);
            }
        }
        // Seven squares of a fourteenth make half the width, and the left edge is at most at half,
        // so the chequerboard does not run over the right side.
        float size = w / 14;
        using var dark = Fill(p[0]);
        using var light = Fill(p[4]);
        float oy = h * r.Range(0.1f, 0.3f), ox = r.Range(0, w * 0.5f);
        for (int gy = 0; gy < 4; gy++)
            for (int gx = 0; gx < 7; gx++)
                c.DrawRect(ox + gx * size, oy + gy * size, size, size, (gx + gy) % 2 == 0 ? dark : light);
    }

    private static void Stripes(SKCanvas c, float w, float h, Palette p, DeterministicRandom r)
    {
        c.Clear(p[4]);
        // Fills the canvas with stripes of random width, turned around its centre. They extend a
        // full diagonal in all directions, so no corner stays bare at any angle. The colour shift
        // sets which palette entry comes first.
        void Band(float angle, int colorShift)
        {
            c.Save();
            c.Translate(w / 2, h / 2);
            c.RotateDegrees(angle);
            float reach = MathF.Sqrt(w * w + h * h);
            float y = -reach;
            int i = 0;
            while (y < reach)
            {
                float bw = r.Range(10, 46);
                using var f = Fill(p[(i + colorShift) % 5]);
                c.DrawRect(-reach, y, reach * 2, bw, f);
                y += bw;
                i++;
            }
            c.Restore();
        }
        Band(r.Range(-35, 35), 0);
        for (int k = 0; k < 3; k++)
        {
            // The angles for the discs, 50 to 130, stay at least 15 degrees away from the -35 to
            // 35 of the ground, so their stripes stand out from it.
            float cx = r.Range(w * 0.15f, w * 0.85f), cy = r.Range(h * 0.3f, h * 0.9f), rad = r.Range(w * 0.12f, w * 0.24f);
            c.Save();
            using var clip = new SKPathBuilder();
            clip.AddCircle(cx, cy, rad);
            using (var clipPath = clip.Snapshot()) c.ClipPath(clipPath, SKClipOperation.Intersect, true);
            Band(r.Range(50, 130), k + 1);
            // Lifts the clip before the edge is drawn; otherwise the outer half of the 8 wide line
            // would be cut away.
            c.Restore();
            using var edge = Stroke(p[0], 8);
            c.DrawCircle(cx, cy, rad, edge);
        }
    }

    private static void Halftone(SKCanvas c, float w, float h, Palette p, DeterministicRandom r)
    {
        DiagonalGradient(c, w, h, p[1], p[0]);
        float step = 26;
        float fx = r.Range(1.5f, 3.5f), fy = r.Range(1.5f, 3.5f), ph = r.Range(0, MathF.Tau);
        using (var dot = Fill(p[3]))
            for (float y = step / 2; y < h; y += step)
                for (float x = step / 2; x < w; x += step)
                {
                    // The wave value lies between 0 and 1, so the radius goes from 1.5 to 1.5 +
                    // 11.7 = 13.2. With dots 26 apart, the largest neighbours just touch.
                    float v = 0.5f + 0.5f * MathF.Sin(fx * MathF.Tau * x / w + ph) * MathF.Cos(fy * MathF.Tau * y / h);
                    c.DrawCircle(x, y, 1.5f + v * step * 0.45f, dot);
                }
        for (int i = 0; i < 4; i++)
        {
            using var band = Fill(p[2 + i % 3].WithAlpha(215));
            float y0 = r.Range(0, h), t = r.Range(30, 90), slope = r.Range(-0.6f, 0.6f);
            // A slanted strip from the left edge to the right; t is its height measured straight
            // down, so a steeper strip looks thinner.
            Polygon(c, band, new(0, y0), new(w, y0 + slope * w), new(w, y0 + slope * w + t), new(0, y0 + t));
        }
        using var shape = Stroke(p[4], 10);
        for (int i = 0; i < 5; i++)
        {
            float x = r.Range(0, w), y = r.Range(0, h), s = r.Range(40, 110);
            if (i % 2 == 0) c.DrawRect(x - s / 2, y - s / 2, s, s, shape);
            else Polygon(c, shape, new(x, y - s / 2), new(x + s / 2, y + s / 2), new(x - s / 2, y + s / 2));
        }
    }
}

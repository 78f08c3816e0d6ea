using System.Numerics;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The app's one icon set, the glyphs of <see cref="Theme.Icons"/>, as the components see it. UI
/// buttons swap sprites (play for pause, sound for mute); each icon sprite is the round button's
/// disc carrying a Font Awesome glyph, which an <see cref="IconLabel"/> draws over it. Where no
/// font can draw (the 3D world, and screen images that carry the whole picture) the same icons
/// come drawn: white marks on a dark translucent disc.
/// </summary>
public static class ThemeIcons
{
    private static readonly Dictionary<string, Sprite> Sprites = new();
    private static readonly Dictionary<Sprite, string> Glyphs = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<(string, int, bool), Texture2D> Textures = new();
    private static readonly Dictionary<(string, int), Sprite> Pictures = new();
    private static readonly object Gate = new();

    /// <summary>The sprite of a glyph from <see cref="Theme.Icons"/>; the same sprite every time.</summary>
    public static Sprite Sprite(string glyph)
    {
        lock (Gate)
        {
            if (Sprites.TryGetValue(glyph, out var s)) return s;
            var disc = ThemeSprites.Disc();
            s = new Sprite(disc.Texture, disc.Region, disc.Pivot, disc.PixelsPerUnit) { Name = "icon " + ((int)glyph[0]).ToString("x4") };
            Sprites[glyph] = s;
            Glyphs[s] = glyph;
            return s;
        }
    }

    /// <summary>The glyph an icon sprite stands for; null for any other sprite.</summary>
    public static string? GlyphOf(Sprite? sprite)
    {
        if (sprite is null) return null;
        lock (Gate) return Glyphs.GetValueOrDefault(sprite);
    }

    /// <summary>
    /// A drawn icon for buttons in the 3D world (play, pause, sound, mute, expand, web): its disc is
    /// denser than a screen button's, so the mark still reads over the camera picture.
    /// </summary>
    public static Texture2D Texture(string glyph, int size = 128) => Drawn(glyph, size, world: true);

    /// <summary>A drawn icon as a screen picture, on the same disc colour as the round buttons beside it; the same sprite every time.</summary>
    public static Sprite Picture(string glyph, int size = 128)
    {
        lock (Gate)
        {
            if (Pictures.TryGetValue((glyph, size), out var s)) return s;
            var t = Drawn(glyph, size, world: false);
            s = new Sprite(t) { Name = t.Name };
            Pictures[(glyph, size)] = s;
            return s;
        }
    }

    private static Texture2D Drawn(string glyph, int size, bool world)
    {
        lock (Gate)
        {
            if (Textures.TryGetValue((glyph, size, world), out var t)) return t;
            t = Draw(glyph, size, world ? Theme.RoundButton.WithAlpha(0.8f) : Theme.RoundButton);
            Textures[(glyph, size, world)] = t;
            return t;
        }
    }

    private static Texture2D Draw(string glyph, int size, Color back)
    {
        var (name, shape) = Shape(glyph);
        var texture = new Texture2D(size, size) { Name = "icon-" + name };
        const int samples = 4;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            float disc = 0, ink = 0;
            for (var sy = 0; sy < samples; sy++)
            for (var sx = 0; sx < samples; sx++)
            {
                // Unit coordinates, y down like the texture's rows.
                var p = new Vector2((x + (sx + 0.5f) / samples) / size, (y + (sy + 0.5f) / samples) / size);
                if (Vector2.Distance(p, new Vector2(0.5f, 0.5f)) > 0.5f) continue;
                disc++;
                if (shape(p)) ink++;
            }
            var n = samples * samples;
            var a = disc / n;
            var w = disc > 0 ? ink / disc : 0;
            // White ink over the backdrop, as straight (not premultiplied) colour.
            var c = new Color(back.R + (1 - back.R) * w, back.G + (1 - back.G) * w, back.B + (1 - back.B) * w, a * (back.A + (1 - back.A) * w));
            texture.SetPixel(x, y, c);
        }
        texture.MarkChanged();
        return texture;
    }

    private static (string Name, Func<Vector2, bool> Mark) Shape(string glyph) => glyph switch
    {
        Theme.Icons.Play => ("Play", p => Triangle(p, new(0.39f, 0.28f), new(0.39f, 0.72f), new(0.73f, 0.5f))),
        Theme.Icons.Pause => ("Pause", p => Box(p, 0.34f, 0.30f, 0.45f, 0.70f) || Box(p, 0.55f, 0.30f, 0.66f, 0.70f)),
        Theme.Icons.Sound => ("Sound", p => Speaker(p) || Wave(p, 0.15f) || Wave(p, 0.25f)),
        Theme.Icons.Mute => ("Muted", p => Speaker(p) || Segment(p, new(0.62f, 0.40f), new(0.78f, 0.60f), 0.035f) || Segment(p, new(0.62f, 0.60f), new(0.78f, 0.40f), 0.035f)),
        Theme.Icons.Expand => ("Expand", p => Corner(p, 0.28f, 0.28f, 1, 1) || Corner(p, 0.72f, 0.28f, -1, 1) || Corner(p, 0.28f, 0.72f, 1, -1) || Corner(p, 0.72f, 0.72f, -1, -1)),
        Theme.Icons.Web => ("Web", p => Ring(p, 0.22f, 0.035f) || Box(p, 0.483f, 0.28f, 0.517f, 0.72f) || Box(p, 0.28f, 0.483f, 0.72f, 0.517f)),
        _ => (((int)glyph[0]).ToString("x4"), _ => false),
    };

    private static bool Box(Vector2 p, float x0, float y0, float x1, float y1) => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;

    private static bool Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        var d1 = Side(p, a, b);
        var d2 = Side(p, b, c);
        var d3 = Side(p, c, a);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    private static bool Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + t * ab) <= halfWidth;
    }

    private static bool Speaker(Vector2 p)
    {
        if (Box(p, 0.26f, 0.42f, 0.36f, 0.58f)) return true;
        if (p.X < 0.36f || p.X > 0.52f) return false;
        var half = 0.08f + (p.X - 0.36f) / 0.16f * 0.14f;
        return MathF.Abs(p.Y - 0.5f) <= half;
    }

    private static bool Wave(Vector2 p, float radius)
    {
        var d = p - new Vector2(0.5f, 0.5f);
        return d.X > 0 && MathF.Abs(d.Y) < d.X * 1.1f && MathF.Abs(d.Length() - radius) <= 0.03f;
    }

    private static bool Ring(Vector2 p, float radius, float halfWidth) => MathF.Abs(Vector2.Distance(p, new Vector2(0.5f, 0.5f)) - radius) <= halfWidth;

    private static bool Corner(Vector2 p, float x, float y, int dx, int dy)
    {
        const float arm = 0.13f, w = 0.035f;
        return Segment(p, new(x, y), new(x + dx * arm, y), w) || Segment(p, new(x, y), new(x, y + dy * arm), w);
    }
}

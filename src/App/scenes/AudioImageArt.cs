using System.Numerics;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// Pictures of the audio and image layers, drawn once from the theme's palette: the round
/// control icons (play, pause, sound, muted), the frames of the sound visualisation and of the
/// loading spinner. White glyphs on the theme's translucent disc, like the font icons elsewhere.
/// </summary>
public static class AudioImageArt
{
    public enum Glyph { Play, Pause, Sound, Muted }

    private static readonly Dictionary<(Glyph, int), Texture2D> Icons = new();
    private static List<Texture2D>? visualisation;
    private static List<Texture2D>? spinner;

    public static Texture2D Icon(Glyph glyph, int size = 128)
    {
        if (Icons.TryGetValue((glyph, size), out var t)) return t;
        t = Draw(size, size, "icon-" + glyph, (x, y) =>
        {
            var d = new Vector2(x - 0.5f, y - 0.5f).Length();
            var inDisc = d <= 0.49f;
            var mark = inDisc && InGlyph(glyph, x, y);
            return mark ? Theme.Text : inDisc ? Theme.RoundButton : default;
        });
        Icons[(glyph, size)] = t;
        return t;
    }

    public static Sprite IconSprite(Glyph glyph, int size = 128) => new(Icon(glyph, size)) { Name = "icon-" + glyph };

    /// <summary>Eight frames of a level meter: accent bars rising and falling on a dark card.</summary>
    public static List<Texture2D> Visualisation => visualisation ??= Enumerable.Range(0, 8).Select(VisualisationFrame).ToList();

    public static List<Sprite> VisualisationSprites() => Visualisation.Select(t => new Sprite(t) { Name = t.Name }).ToList();

    /// <summary>Twelve frames of a spinner: twelve spokes, the bright one moving clockwise.</summary>
    public static List<Texture2D> Spinner => spinner ??= Enumerable.Range(0, 12).Select(SpinnerFrame).ToList();

    public static List<Sprite> SpinnerSprites() => Spinner.Select(t => new Sprite(t) { Name = t.Name }).ToList();

    private static Texture2D VisualisationFrame(int frame)
    {
        const int bars = 7;
        var heights = new float[bars];
        for (var i = 0; i < bars; i++)
        {
            // A fixed pattern of levels per frame; the outer bars stay lower, as music tends to.
            var wave = MathF.Abs(MathF.Sin(frame * 0.785f + i * 1.9f)) * 0.6f + MathF.Abs(MathF.Sin(frame * 1.3f + i * 0.7f)) * 0.25f;
            var edge = 1f - MathF.Abs(i - (bars - 1) / 2f) / bars;
            heights[i] = Math.Clamp(0.12f + wave * edge, 0.1f, 0.8f);
        }
        return Draw(192, 192, "visualisation-" + frame, (x, y) =>
        {
            if (!InRoundedRect(x, y, 0.02f, 0.02f, 0.98f, 0.98f, 0.12f)) return default;
            const float left = 0.14f, right = 0.86f, gap = 0.035f;
            var w = (right - left - gap * (bars - 1)) / bars;
            for (var i = 0; i < bars; i++)
            {
                var x0 = left + i * (w + gap);
                var top = 0.86f - heights[i] * 0.72f;
                if (InRoundedRect(x, y, x0, top, x0 + w, 0.86f, w * 0.35f)) return Theme.Accent;
            }
            return Theme.Card;
        });
    }

    private static Texture2D SpinnerFrame(int frame)
    {
        const int spokes = 12;
        return Draw(96, 96, "spinner-" + frame, (x, y) =>
        {
            var p = new Vector2(x - 0.5f, y - 0.5f);
            var r = p.Length();
            if (r > 0.48f) return default;
            if (r >= 0.2f && r <= 0.42f)
            {
                // Angle clockwise from the top, in spokes.
                var a = MathF.Atan2(p.X, -p.Y) / (2 * MathF.PI) * spokes;
                var nearest = MathF.Round(a);
                var across = MathF.Abs(a - nearest) * 2 * MathF.PI / spokes * r;
                if (across <= 0.035f)
                {
                    var index = ((int)nearest % spokes + spokes) % spokes;
                    var behind = ((frame - index) % spokes + spokes) % spokes;
                    return Theme.Text.WithAlpha(1f - behind / (float)spokes * 0.85f);
                }
            }
            return Theme.RoundButton;
        });
    }

    private static bool InGlyph(Glyph glyph, float x, float y) => glyph switch
    {
        Glyph.Play => InTriangle(new Vector2(x, y), new(0.39f, 0.28f), new(0.39f, 0.72f), new(0.74f, 0.5f)),
        Glyph.Pause => InRect(x, y, 0.33f, 0.3f, 0.45f, 0.7f) || InRect(x, y, 0.55f, 0.3f, 0.67f, 0.7f),
        Glyph.Sound => InSpeaker(x + 0.06f, y) || InWave(x, y, 0.13f) || InWave(x, y, 0.23f),
        Glyph.Muted => InSpeaker(x + 0.1f, y) || InCross(x, y),
        _ => false,
    };

    private static bool InSpeaker(float x, float y) =>
        InRect(x, y, 0.27f, 0.42f, 0.37f, 0.58f) ||
        (x >= 0.36f && x <= 0.52f && MathF.Abs(y - 0.5f) <= 0.08f + (x - 0.36f) / 0.16f * 0.14f);

    private static bool InWave(float x, float y, float radius)
    {
        var p = new Vector2(x - 0.5f, y - 0.5f);
        var r = p.Length();
        return p.X > 0.03f && MathF.Abs(p.Y) < p.X * 1.1f && MathF.Abs(r - radius) <= 0.03f;
    }

    private static bool InCross(float x, float y)
    {
        var p = new Vector2(x - 0.67f, y - 0.5f);
        if (MathF.Abs(p.X) > 0.1f || MathF.Abs(p.Y) > 0.1f) return false;
        return MathF.Abs(p.X - p.Y) <= 0.045f || MathF.Abs(p.X + p.Y) <= 0.045f;
    }

    private static bool InRect(float x, float y, float x0, float y0, float x1, float y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    private static bool InRoundedRect(float x, float y, float x0, float y0, float x1, float y1, float radius)
    {
        if (!InRect(x, y, x0, y0, x1, y1)) return false;
        var cx = Math.Clamp(x, x0 + radius, x1 - radius);
        var cy = Math.Clamp(y, y0 + radius, y1 - radius);
        return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        var d1 = Side(p, a, b);
        var d2 = Side(p, b, c);
        var d3 = Side(p, c, a);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    /// <summary>Draws a picture from a colour function over unit coordinates (y down), 2 × 2 samples a pixel for soft edges.</summary>
    private static Texture2D Draw(int width, int height, string name, Func<float, float, Color> shade)
    {
        var t = new Texture2D(width, height) { Name = name };
        const int n = 2;
        for (var py = 0; py < height; py++)
        for (var px = 0; px < width; px++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (var sy = 0; sy < n; sy++)
            for (var sx = 0; sx < n; sx++)
            {
                var c = shade((px + (sx + 0.5f) / n) / width, (py + (sy + 0.5f) / n) / height);
                // Premultiplied sums, so transparent samples do not darken the edges.
                r += c.R * c.A;
                g += c.G * c.A;
                b += c.B * c.A;
                a += c.A;
            }
            t.SetPixel(px, py, a <= 0 ? default : new Color(r / a, g / a, b / a, a / (n * n)));
        }
        t.MarkChanged();
        return t;
    }
}

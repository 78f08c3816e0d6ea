using System.Numerics;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// Pictures of the audio and image layers, drawn once from the theme's palette: the frames of
/// the sound visualisation and of the loading spinner (their control icons are the theme's,
/// from <see cref="ThemeIcons"/>).
/// </summary>
public static class AudioImageArt
{
    private static List<Texture2D>? visualisation;
    private static List<Texture2D>? spinner;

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

    private static bool InRect(float x, float y, float x0, float y0, float x1, float y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    private static bool InRoundedRect(float x, float y, float x0, float y0, float x1, float y1, float radius)
    {
        if (!InRect(x, y, x0, y0, x1, y1)) return false;
        var cx = Math.Clamp(x, x0 + radius, x1 - radius);
        var cy = Math.Clamp(y, y0 + radius, y1 - radius);
        return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius;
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

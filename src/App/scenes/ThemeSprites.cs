using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The shapes of the look, drawn once in white with soft edges so any colour can tint them:
/// the disc of round buttons and rounded rectangles for bars, cards and fields.
/// </summary>
public static class ThemeSprites
{
    private static readonly Dictionary<(int, int, int), Sprite> Cache = new();
    private static readonly object Gate = new();

    /// <summary>A white disc filling a square texture.</summary>
    public static Sprite Disc(int size = 128) => RoundedRect(size, size, size / 2);

    /// <summary>A white rounded rectangle of the given pixel size and corner radius (stretch it to the same aspect).</summary>
    public static Sprite RoundedRect(int width, int height, int radius)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((width, height, radius), out var cached)) return cached;
            var tex = new Texture2D(width, height) { Name = $"RoundedRect {width}x{height} r{radius}" };
            var px = tex.Pixels;
            var r = Math.Min(radius, Math.Min(width, height) / 2f);
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    // Distance from the rounded outline, sampled at the pixel centre, gives a one-pixel soft edge.
                    var cx = Math.Clamp(x + 0.5f, r, width - r);
                    var cy = Math.Clamp(y + 0.5f, r, height - r);
                    var dx = x + 0.5f - cx;
                    var dy = y + 0.5f - cy;
                    var d = MathF.Sqrt(dx * dx + dy * dy) - r;
                    var a = Math.Clamp(0.5f - d, 0f, 1f);
                    var i = (y * width + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = (byte)MathF.Round(a * 255f);
                }
            tex.MarkChanged();
            var sprite = new Sprite(tex) { Name = tex.Name };
            Cache[(width, height, radius)] = sprite;
            return sprite;
        }
    }
}

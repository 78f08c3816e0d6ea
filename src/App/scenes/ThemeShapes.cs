using Pellam.Engine;

namespace Pellam.App;

/// <summary>White shapes with soft edges that UI images tint with their colour.</summary>
public static class ThemeShapes
{
    private static Sprite? disc;

    /// <summary>A disc filling a square, for round buttons.</summary>
    public static Sprite Disc => disc ??= MakeDisc(128);

    private static Sprite MakeDisc(int size)
    {
        var t = new Texture2D(size, size) { Name = "disc" };
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
            var a = Math.Clamp(r - d, 0f, 1f);
            t.SetPixel(x, y, new Color(1, 1, 1, a));
        }
        t.MarkChanged();
        return new Sprite(t);
    }
}

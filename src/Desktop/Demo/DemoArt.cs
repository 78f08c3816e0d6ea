using Pellam.App;
using Pellam.Engine;

namespace Pellam.Desktop.Demo;

/// <summary>The demo's pictures and model, made in code so the demo needs no files.</summary>
public static class DemoArt
{
    /// <summary>A tile for the spinning cube: accent and white checks inside a dark frame, a light spot in the middle.</summary>
    public static Texture2D CubeTexture(int size = 256)
    {
        var tex = new Texture2D(size, size) { Name = "Demo cube", WrapMode = TextureWrapMode.Repeat };
        var a = Theme.Accent;
        var frame = size / 16;
        var cell = size / 8;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                Color c;
                if (x < frame || y < frame || x >= size - frame || y >= size - frame) c = Color.FromBytes(0x1D, 0x20, 0x25);
                else c = ((x / cell + y / cell) & 1) == 0 ? a : Color.White;
                var dx = (x - size / 2f) / (size / 2f);
                var dy = (y - size / 2f) / (size / 2f);
                var spot = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy) * 2.2f, 0f, 1f);
                tex.SetPixel(x, y, Color.Lerp(c, Theme.Recording, spot * 0.9f));
            }
        tex.MarkChanged();
        return tex;
    }

    /// <summary>Diagonal colour bands that drift with <paramref name="time"/>.</summary>
    public static void PaintBands(Texture2D tex, float time)
    {
        var px = tex.Pixels;
        var w = tex.Width;
        for (var y = 0; y < tex.Height; y++)
        {
            var row = y * w * 4;
            for (var x = 0; x < w; x++)
            {
                var phase = (x + y) / 24f - time * 2f;
                var s = 0.5f + 0.5f * MathF.Sin(phase);
                var i = row + x * 4;
                px[i] = (byte)(30 + 200 * s);
                px[i + 1] = (byte)(155 * (1 - s) + 40);
                px[i + 2] = (byte)(240 - 120 * s);
                px[i + 3] = 255;
            }
        }
    }

    /// <summary>An octahedral gem as OBJ text: the demo's loaded model.</summary>
    public const string GemObj = """
        # gem: an octahedron, stretched upwards
        o Gem
        v 0 0.9 0
        v 0.5 0 0
        v 0 0 0.5
        v -0.5 0 0
        v 0 0 -0.5
        v 0 -0.9 0
        vt 0.5 1
        vt 0 0.5
        vt 0.5 0.5
        vt 1 0.5
        vt 0.5 0
        f 1/1 3/3 2/2
        f 1/1 4/4 3/3
        f 1/1 5/3 4/2
        f 1/1 2/4 5/3
        f 6/5 2/2 3/3
        f 6/5 3/3 4/4
        f 6/5 4/2 5/3
        f 6/5 5/3 2/4
        """;
}

/*
 * Computes an RGB picture of wooden planks from sine waves and a seeded random generator, so the
 * same size and seed give the same pixels. Create draws a grain offset and a tone per plank, then
 * shades each pixel by plank, seam, grain and place in the picture.
 */
using Pellam.Vision.Imaging;

namespace Pellam.Desktop.CameraSources;

/// <summary>A wooden desk top seen from above: warm planks with grain, drawn once per view size.</summary>
public static class DeskTexture
{
    public static ImageFrame Create(int width, int height, int seed = 5)
    {
        var rng = new Random(seed);
        var px = new byte[width * height * 3];
        var plank = Math.Max(40, height / 5);
        // There are more entries than planks, so y / plank stays in range: height 480 gives planks
        // of 96 rows, indices 0 to 4, and 7 offsets.
        var offsets = Enumerable.Range(0, height / plank + 2).Select(_ => rng.NextDouble() * 1000).ToArray();
        var tones = Enumerable.Range(0, offsets.Length).Select(_ => 0.85 + rng.NextDouble() * 0.25).ToArray();
        for (var y = 0; y < height; y++)
        {
            var row = y / plank;
            var inPlank = (y % plank) / (double)plank;
            var seam = inPlank < 0.02 || inPlank > 0.985 ? 0.55 : 1.0;
            for (var x = 0; x < width; x++)
            {
                var u = x + offsets[row];
                // Grain: long stretched rings along the plank, broken up a little.
                var grain = Math.Sin(u * 0.045 + Math.Sin(u * 0.011 + inPlank * 6) * 2.5 + inPlank * 18) * 0.5 + 0.5;
                var fine = Math.Sin(u * 0.37 + y * 0.9) * 0.5 + 0.5;
                var k = tones[row] * seam * (0.78 + 0.16 * grain + 0.06 * fine);
                var cx = (x - width / 2.0) / width;
                var cy = (y - height / 2.0) / height;
                // Darkens toward the edges: cx and cy reach about 0.5 there, so a corner keeps 1 -
                // 0.35 * 0.5 = 0.825 of its brightness.
                k *= 1.0 - 0.35 * (cx * cx + cy * cy);
                var i = (y * width + x) * 3;
                px[i] = (byte)Math.Clamp(168 * k, 0, 255);
                px[i + 1] = (byte)Math.Clamp(112 * k, 0, 255);
                px[i + 2] = (byte)Math.Clamp(70 * k, 0, 255);
            }
        }
        return new ImageFrame(width, height, PixelFormat.Rgb24, px);
    }
}

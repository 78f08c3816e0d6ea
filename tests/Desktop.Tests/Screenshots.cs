using Pellam.Engine;

namespace Pellam.Desktop.Tests;

/// <summary>What the window tests read from their screenshots.</summary>
internal static class Screenshots
{
    /// <summary>Share of the pixels sampled every <paramref name="step"/> around a point that <paramref name="counts"/> accepts.</summary>
    public static float Share(Texture2D png, int cx, int cy, int half, int step, Func<Color, bool> counts)
    {
        int hits = 0, all = 0;
        for (var y = cy - half; y <= cy + half; y += step)
        for (var x = cx - half; x <= cx + half; x += step)
        {
            all++;
            if (counts(png.GetPixel(Math.Clamp(x, 0, png.Width - 1), Math.Clamp(y, 0, png.Height - 1)))) hits++;
        }
        return (float)hits / all;
    }
}

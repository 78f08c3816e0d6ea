/*
 * Draws the given images into a grid, each scaled to fit a square cell with its label centred
 * below. The sheet's size follows from the item count, and items fill it row by row.
 */
using SkiaSharp;

namespace Pellam.Tools.Content;

/// <summary>One picture with every trigger as a labelled thumbnail, for looking the set over at a glance.</summary>
public static class ContactSheet
{
    public static SKImage Paint(IReadOnlyList<(string Label, SKImage Image)> items, Fonts fonts, int columns = 8, int cell = 240)
    {
        // Rounds up: 17 items in 8 columns take 3 rows. An empty list still gives one blank row.
        int rows = Math.Max(1, (items.Count + columns - 1) / columns);
        int labelH = 34, pad = 12;
        int w = columns * (cell + pad) + pad, h = rows * (cell + labelH + pad) + pad;
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(new SKColor(0x20, 0x22, 0x28));
        using var font = new SKFont(fonts.Condensed, 17);
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var sampling = new SKPaint { IsAntialias = true };
        for (int i = 0; i < items.Count; i++)
        {
            var (label, image) = items[i];
            int gx = i % columns, gy = i / columns;
            float x = pad + gx * (cell + pad), y = pad + gy * (cell + labelH + pad);
            // The smaller ratio keeps the whole image inside the cell: 480 by 240 becomes 240 by
            // 120, centred with 60 above and below.
            float scale = Math.Min((float)cell / image.Width, (float)cell / image.Height);
            float iw = image.Width * scale, ih = image.Height * scale;
            var dest = new SKRect(x + (cell - iw) / 2, y + (cell - ih) / 2, x + (cell + iw) / 2, y + (cell + ih) / 2);
            c.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), sampling);
            // Each pass drops two characters, including any earlier ellipsis, and adds one,
            // stopping at four.
            var shown = label;
            while (shown.Length > 4 && font.MeasureText(shown) > cell) shown = shown[..^2] + "…";
            c.DrawText(shown, x + cell / 2f, y + cell + 24, SKTextAlign.Center, font, text);
        }
        return surface.Snapshot();
    }
}

/*
 * Paints one Picture into an in-memory image. Paint takes the pixel size from Size, has ArtPainter
 * fill the canvas, then lays a translucent panel, the title lines and the caption over the art, so
 * the drawing order is also the stacking order. The seed text sets up the random source handed to
 * the art. Encoding happens elsewhere, with Format choosing the encoding from a file name.
 */
using SkiaSharp;

namespace Pellam.Tools.Content;

/// <summary>Draws the pictures that triggers show: overlays with transparent corners, full-screen pictures and gallery pages.</summary>
public sealed class PicturePainter
{
    private readonly Fonts fonts;

    public PicturePainter(Fonts fonts) => this.fonts = fonts;

    public static (int Width, int Height) Size(PictureKind kind) => kind switch
    {
        PictureKind.Overlay => (800, 450),
        PictureKind.FullScreen => (1080, 1920),
        _ => (1280, 960),
    };

    /// <summary>
    /// JPEG stores no transparency, so an overlay needs a .png name to keep its clear corners; any
    /// other ending, or none, gives JPEG.
    /// </summary>
    public static SKEncodedImageFormat Format(string file) =>
        file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg;

    public SKImage Paint(Picture pic, string seed)
    {
        var (w, h) = Size(pic.Kind);
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        // The remainder wraps an index past the last palette: with 10 palettes, index 12 would
        // pick number 2.
        var p = Palette.All[pic.PaletteIndex % Palette.All.Count];
        var r = DeterministicRandom.FromText(seed);
        float min = Math.Min(w, h);

        if (pic.Kind == PictureKind.Overlay)
        {
            // Rounded card with a white rim; outside it stays transparent so the poster shows through.
            var outer = new SKRoundRect(new SKRect(6, 6, w - 6, h - 6), 48);
            using (var rim = new SKPaint { Color = SKColors.White, IsAntialias = true }) c.DrawRoundRect(outer, rim);
            // The clip lasts until Restore; without this pair the panel and text would be clipped
            // too. It starts 12 pixels inside the rim's edge (18 against 6), which leaves the
            // white border visible.
            c.Save();
            using (var clip = new SKPathBuilder())
            {
                clip.AddRoundRect(new SKRoundRect(new SKRect(18, 18, w - 18, h - 18), 38), SKPathDirection.Clockwise);
                using var clipPath = clip.Snapshot();
                c.ClipPath(clipPath, SKClipOperation.Intersect, true);
            }
            ArtPainter.Paint(c, pic.Style, w, h, p, r);
            c.Restore();
        }
        else
        {
            ArtPainter.Paint(c, pic.Style, w, h, p, r);
        }

        using var titleFont = new SKFont(fonts.Heavy, 10);
        using var capFont = new SKFont(fonts.Condensed, min * (pic.Kind == PictureKind.FullScreen ? 0.045f : 0.05f));
        float m = min * 0.06f;
        var (size, lines) = TextLayout.Fit(pic.Title, fonts.Heavy, min * (pic.Kind == PictureKind.FullScreen ? 0.12f : 0.1f), w - 4 * m, 3);
        // Fit settles the size, so the 10 given at construction is never drawn with.
        titleFont.Size = size;
        float blockH = lines.Count * size * 1.05f + capFont.Size * 1.8f + m;
        // Full-screen text starts at a fixed height (1920 * 0.62 = 1190.4), a gallery block ends
        // one margin above the bottom edge, and an overlay's block is centred.
        float top = pic.Kind switch
        {
            PictureKind.FullScreen => h * 0.62f,
            PictureKind.Gallery => h - blockH - m,
            _ => (h - blockH) / 2,
        };
        using (var panel = new SKPaint { Color = p.Darkest.WithAlpha(210), IsAntialias = true })
            c.DrawRoundRect(new SKRoundRect(new SKRect(m, top, w - m, top + blockH), m * 0.4f), panel);
        var titleColor = p.ReadableOn(p.Darkest, 7);
        // Text is placed by its baseline, hence the 0.85 of a line size below the panel's padding.
        // After the loop y is one line step past the last title line, where the caption is set.
        float y = top + m * 0.5f + size * 0.85f;
        foreach (var line in lines)
        {
            TextLayout.Shadowed(c, line, w / 2f, y, SKTextAlign.Center, titleFont, titleColor, SKColors.Black.WithAlpha(140), size * 0.04f);
            y += size * 1.05f;
        }
        using (var cap = new SKPaint { Color = SKColors.White.WithAlpha(230), IsAntialias = true })
            c.DrawText(pic.Caption, w / 2f, y + capFont.Size * 0.35f, SKTextAlign.Center, capFont, cap);
        return surface.Snapshot();
    }
}

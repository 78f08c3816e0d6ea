using SkiaSharp;

namespace Pellam.Tools.Content;

/// <summary>
/// Draws a trigger poster: full-bleed art, a title card with the big title, a label chip naming
/// the content, and a footer with the sample number and a bar code unique to the trigger.
/// </summary>
public sealed class PosterPainter
{
    private readonly Fonts fonts;

    public PosterPainter(Fonts fonts) => this.fonts = fonts;

    public SKImage Paint(PosterDesign d)
    {
        var info = new SKImageInfo(d.Width, d.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        float w = d.Width, h = d.Height;
        var p = d.Palette;
        var r = DeterministicRandom.FromText(d.Folder);

        ArtPainter.Paint(c, d.Style, w, h, p, r);
        ArtPainter.Sprinkle(c, w, h, p, r, MathF.Min(w, h) / 14);

        float m = MathF.Min(w, h) * 0.05f;
        float footer = MathF.Min(w, h) * 0.085f;
        bool landscape = w > h * 1.15f;

        // Title card: a solid panel keeps the title readable whatever the art beneath it does.
        float cardW = landscape ? w * 0.55f : w - 2 * m;
        float titleMax = MathF.Min(w, h) * (landscape ? 0.16f : 0.15f);
        var (size, lines) = TextLayout.Fit(d.Title.ToUpperInvariant(), fonts.Heavy, titleMax, cardW - 2 * m, 2);
        using var titleFont = new SKFont(fonts.Heavy, size);
        using var tagFont = new SKFont(fonts.Condensed, MathF.Min(w, h) * 0.045f);
        using var labelFont = new SKFont(fonts.Bold, MathF.Min(w, h) * 0.032f);
        float lineH = size * 1.02f;
        float chipH = labelFont.Size * 1.9f;
        float cardH = m * 0.8f + chipH + m * 0.5f + lines.Count * lineH + tagFont.Size * 1.6f + m * 0.6f;
        float cardX = m, cardY = m;

        // The card is only as wide as its text, so the art (and its features) shows beside it.
        float textW = Math.Max(lines.Max(l => titleFont.MeasureText(l)),
            Math.Max(tagFont.MeasureText(d.Tagline), labelFont.MeasureText(d.Label) + labelFont.Size * 1.9f));
        cardW = Math.Min(cardW, textW + 2 * m);
        using (var card = new SKPaint { Color = p.Darkest.WithAlpha(225), IsAntialias = true })
            c.DrawRoundRect(new SKRoundRect(new SKRect(cardX, cardY, cardX + cardW, cardY + cardH), m * 0.5f), card);
        using (var accent = new SKPaint { Color = p[3], IsAntialias = true })
            c.DrawRect(cardX, cardY + cardH - m * 0.18f, cardW, m * 0.18f, accent);

        // Label chip naming what the trigger shows.
        float chipW = labelFont.MeasureText(d.Label) + chipH;
        float chipX = cardX + m, chipY = cardY + m * 0.8f;
        using (var chip = new SKPaint { Color = p[3], IsAntialias = true })
            c.DrawRoundRect(new SKRoundRect(new SKRect(chipX, chipY, chipX + chipW, chipY + chipH), chipH / 2), chip);
        using (var chipText = new SKPaint { Color = p.Darkest, IsAntialias = true })
            c.DrawText(d.Label, chipX + chipH / 2, chipY + chipH * 0.68f, SKTextAlign.Left, labelFont, chipText);

        float ty = chipY + chipH + m * 0.5f + size * 0.82f;
        foreach (var line in lines)
        {
            TextLayout.Shadowed(c, line, cardX + m, ty, SKTextAlign.Left, titleFont, p.ReadableOn(p.Darkest, 7), SKColors.Black.WithAlpha(150), size * 0.04f);
            ty += lineH;
        }
        using (var tag = new SKPaint { Color = TagColor(p), IsAntialias = true })
        {
            c.DrawText(d.Tagline, cardX + m, ty - lineH + size * 0.18f + tagFont.Size * 1.2f, SKTextAlign.Left, tagFont, tag);
        }

        // Number badge in the opposite corner.
        float badgeR = MathF.Min(w, h) * 0.085f;
        float bx = landscape ? w - m - badgeR : w - m - badgeR, by = landscape ? m + badgeR : cardY + cardH + m + badgeR;
        using (var badge = new SKPaint { Color = p[3], IsAntialias = true }) c.DrawCircle(bx, by, badgeR, badge);
        using (var ring = new SKPaint { Color = p.Darkest, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = badgeR * 0.08f })
            c.DrawCircle(bx, by, badgeR * 0.82f, ring);
        using (var numFont = new SKFont(fonts.Heavy, badgeR * 0.95f))
        using (var num = new SKPaint { Color = p.Darkest, IsAntialias = true })
            c.DrawText(d.Number.ToString("00", System.Globalization.CultureInfo.InvariantCulture), bx, by + badgeR * 0.34f, SKTextAlign.Center, numFont, num);

        // Footer band with the product mark and a bar code derived from the folder name.
        using (var band = new SKPaint { Color = p.Darkest })
            c.DrawRect(0, h - footer, w, footer, band);
        using (var markFont = new SKFont(fonts.Bold, footer * 0.38f))
        using (var mark = new SKPaint { Color = p.Lightest, IsAntialias = true })
        {
            c.DrawText("PELLAM AR", m, h - footer * 0.36f, SKTextAlign.Left, markFont, mark);
            c.DrawText("SAMPLE " + d.Number.ToString("00", System.Globalization.CultureInfo.InvariantCulture), w - m, h - footer * 0.36f, SKTextAlign.Right, markFont, mark);
        }
        var code = DeterministicRandom.FromText("bars:" + d.Folder);
        float bxs = w * 0.36f, bxe = w * 0.64f, x = bxs;
        using (var bar = new SKPaint { Color = p.Lightest })
            while (x < bxe)
            {
                float bw = code.Range(2, 7);
                c.DrawRect(x, h - footer * 0.8f, bw, footer * 0.6f, bar);
                x += bw + code.Range(2, 6);
            }

        // Crop marks at the corners help a printed sheet be cut and a camera find the edges.
        using (var marks = new SKPaint { Color = p.Lightest, StrokeWidth = 3, IsAntialias = true, Style = SKPaintStyle.Stroke })
        {
            float k = m * 0.6f;
            c.DrawLine(k, k, k + m, k, marks); c.DrawLine(k, k, k, k + m, marks);
            c.DrawLine(w - k, k, w - k - m, k, marks); c.DrawLine(w - k, k, w - k, k + m, marks);
        }
        return surface.Snapshot();
    }

    private static SKColor TagColor(Palette p)
    {
        var title = p.ReadableOn(p.Darkest, 7);
        foreach (var c in p.Colors)
            if (c != title && Palette.Contrast(c, p.Darkest) >= 3.5) return c;
        return title;
    }
}

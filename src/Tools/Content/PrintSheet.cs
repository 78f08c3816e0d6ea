/*
 * Lays out labelled images on A4 pages and returns the PDF as bytes. Render works out the page
 * count, fits each image into one of four cells without distortion, and draws a dashed frame and a
 * label around it. All measures are in points, 72 to the inch, and the images stay the caller's to
 * dispose.
 */
using SkiaSharp;

namespace Pellam.Tools.Content;

/// <summary>
/// A PDF of every trigger, four to an A4 page with cut lines and labels, for printing and
/// holding in front of a real webcam.
/// </summary>
public static class PrintSheet
{
    private const float PageW = 595.28f, PageH = 841.89f;

    public static byte[] Render(IReadOnlyList<(string Label, SKImage Image)> items, Fonts fonts)
    {
        using var stream = new MemoryStream();
        var meta = new SKDocumentPdfMetadata
        {
            Title = "PellamAR sample triggers",
            Creator = "PellamAR content generator",
            Producer = "PellamAR",
            RasterDpi = 300,
            EncodingQuality = 95,
        };
        using (var doc = SKDocument.CreatePdf(stream, meta))
        {
            const int perPage = 4;
            // Rounds up in whole numbers: 5 items give (5 + 3) / 4 = 2 pages, and an empty list
            // gives 0, so no page is begun.
            int pages = (items.Count + perPage - 1) / perPage;
            using var labelFont = new SKFont(fonts.Bold, 10);
            using var headFont = new SKFont(fonts.Regular, 8);
            using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
            using var cut = new SKPaint
            {
                Color = new SKColor(0x90, 0x90, 0x90), Style = SKPaintStyle.Stroke, StrokeWidth = 0.5f, IsAntialias = true,
                PathEffect = SKPathEffect.CreateDash(new[] { 4f, 3f }, 0),
            };
            using var sampling = new SKPaint { IsAntialias = true };
            float margin = 28, gap = 14;
            // Each cell comes to 262.64 by about 373.9 points; the extra 24 leaves height for the
            // wider step between the rows.
            float cellW = (PageW - 2 * margin - gap) / 2, cellH = (PageH - 2 * margin - gap - 24) / 2;
            for (int page = 0; page < pages; page++)
            {
                var c = doc.BeginPage(PageW, PageH);
                c.DrawText($"PellamAR sample triggers — page {page + 1} of {pages} — print at 100 %, cut along the dashed lines",
                    margin, margin - 10, SKTextAlign.Left, headFont, ink);
                for (int k = 0; k < perPage; k++)
                {
                    int i = page * perPage + k;
                    if (i >= items.Count) break;
                    var (label, image) = items[i];
                    // The remainder picks the column and the whole quotient the row, so k = 2 is
                    // the left cell of the lower row.
                    float x = margin + (k % 2) * (cellW + gap), y = margin + (k / 2) * (cellH + gap + 12);
                    float availH = cellH - 16;
                    // The tighter side decides: a 768 by 1024 poster gets min(0.342, 0.350),
                    // filling the cell's width at about 350 points high.
                    float scale = Math.Min(cellW / image.Width, availH / image.Height);
                    float iw = image.Width * scale, ih = image.Height * scale;
                    var dest = new SKRect(x + (cellW - iw) / 2, y, x + (cellW + iw) / 2, y + ih);
                    c.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), sampling);
                    var frame = dest;
                    // SKRect is a struct, so growing the copy leaves dest as it was for placing
                    // the label.
                    frame.Inflate(6, 6);
                    c.DrawRect(frame, cut);
                    c.DrawText(label, x + cellW / 2, dest.Bottom + 20, SKTextAlign.Center, labelFont, ink);
                }
                doc.EndPage();
            }
            // The PDF is only complete once closed, so the stream must not be copied before this.
            doc.Close();
        }
        return stream.ToArray();
    }
}

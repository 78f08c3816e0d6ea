/*
 * Paints posters from the sample catalog and compares the results, first as encoded JPEG bytes and
 * then as small grey thumbnails, and checks the text contrast of the palettes. xUnit builds a new
 * instance for each test, so the fonts are loaded and disposed once per test and no painter state
 * passes between them.
 */
using Pellam.Tools.Content;
using SkiaSharp;

namespace Pellam.Tools.Tests;

/// <summary>Posters come out the same every time and unlike each other.</summary>
public class PosterTests : IDisposable
{
    private readonly Fonts fonts = Fonts.TryLoad(out _) ?? throw new InvalidOperationException("fonts missing");

    public void Dispose() => fonts.Dispose();

    /// <summary>
    /// Shrinks the image to size by size pixels at one byte each, so 48 gives 2304 grey values.
    /// Shrinking evens out fine detail and leaves the broad layout to compare.
    /// </summary>
    private static byte[] Grey(SKImage img, int size)
    {
        using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Gray8, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(bmp))
        using (var paint = new SKPaint())
            canvas.DrawImage(img, new SKRect(0, 0, size, size), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        return bmp.Bytes;
    }

    [Fact]
    public void APosterIsTheSameBytesEachTime()
    {
        var painter = new PosterPainter(fonts);
        var design = ContentGenerator.Design(SampleCatalog.All[8], 8);
        using var a = painter.Paint(design);
        using var b = painter.Paint(design);
        using var ea = a.Encode(SKEncodedImageFormat.Jpeg, 92);
        using var eb = b.Encode(SKEncodedImageFormat.Jpeg, 92);
        Assert.Equal(ea.ToArray(), eb.ToArray());
        Assert.Equal((768, 1024), (a.Width, a.Height));
    }

    [Fact]
    public void NoTwoPostersLookAlike()
    {
        var painter = new PosterPainter(fonts);
        var thumbs = SampleCatalog.All.Select((t, i) =>
        {
            using var img = painter.Paint(ContentGenerator.Design(t, i));
            return (t.Folder, Grey: Grey(img, 48));
        }).ToList();
        for (int i = 0; i < thumbs.Count; i++)
            for (int j = i + 1; j < thumbs.Count; j++)
            {
                double diff = 0;
                // Subtracting two bytes gives an int in C#, so 10 - 200 is -190 and counts as 190
                // instead of wrapping round. The sum is then divided by the pixel count, which
                // keeps the figure between 0 and 255.
                for (int k = 0; k < thumbs[i].Grey.Length; k++) diff += Math.Abs(thumbs[i].Grey[k] - thumbs[j].Grey[k]);
                diff /= thumbs[i].Grey.Length;
                // Mean grey difference of the thumbnails: identical layouts of the title card and
                // footer keep it above zero only through the art, so a low figure means a near copy.
                Assert.True(diff > 12, $"{thumbs[i].Folder} and {thumbs[j].Folder} look alike (mean difference {diff:0.0})");
            }
    }

    [Fact]
    public void TitlesReadWellOnTheirCards()
    {
        foreach (var p in Palette.All)
            Assert.True(Palette.Contrast(p.ReadableOn(p.Darkest, 7), p.Darkest) >= 4.5, p.Name);
    }
}

using SkiaSharp;
using ZXing;
using ZXing.QrCode;

namespace Pellam.Tools.Content;

/// <summary>
/// Printed QR codes for the app's QR scanner: a web address with its scheme, one without (the app
/// puts "http://" in front), and plain text that is only shown. Each is a white card with the code
/// and a caption; the first also goes on the print sheet.
/// </summary>
public static class QrPrints
{
    public const string Folder = "qr";

    public sealed record Print(string File, string Caption, string Text);

    public static readonly IReadOnlyList<Print> All = new Print[]
    {
        new("qr-trigger-library.png", "QR · the trigger library", "https://www.pellam.example/triggers"),
        new("qr-register.png", "QR · create your own", "www.pellam.example/register"),
        new("qr-greeting.png", "QR · a greeting", "Happy scanning from the Pellam team!"),
    };

    private const int CodeSide = 560, CardWidth = 640, CardHeight = 740;

    /// <summary>Writes every print into <c>qr/</c> under <paramref name="outFolder"/>.</summary>
    public static void Write(string outFolder, Fonts fonts)
    {
        var dir = Path.Combine(outFolder, Folder);
        Directory.CreateDirectory(dir);
        foreach (var p in All)
        {
            using var image = Paint(p, fonts);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(dir, p.File), data.ToArray());
        }
    }

    public static SKImage Paint(Print print, Fonts fonts)
    {
        var writer = new BarcodeWriterPixelData
        {
            Format = BarcodeFormat.QR_CODE,
            Options = new QrCodeEncodingOptions { Width = CodeSide, Height = CodeSide, Margin = 2, CharacterSet = "UTF-8" },
        };
        var code = writer.Write(print.Text);
        using var surface = SKSurface.Create(new SKImageInfo(CardWidth, CardHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(SKColors.White);
        // The writer gives BGRA rows.
        var info = new SKImageInfo(code.Width, code.Height, SKColorType.Bgra8888, SKAlphaType.Premul);
        using (var bitmap = new SKBitmap(info))
        {
            System.Runtime.InteropServices.Marshal.Copy(code.Pixels, 0, bitmap.GetPixels(), code.Pixels.Length);
            using var picture = SKImage.FromBitmap(bitmap);
            float x = (CardWidth - code.Width) / 2f;
            c.DrawImage(picture, new SKRect(x, 30, x + code.Width, 30 + code.Height), new SKSamplingOptions(SKFilterMode.Nearest));
        }
        using var font = new SKFont(fonts.Bold, 34);
        using var ink = new SKPaint { Color = new SKColor(0x20, 0x22, 0x28), IsAntialias = true };
        c.DrawText(print.Caption, CardWidth / 2f, CardHeight - 70, SKTextAlign.Center, font, ink);
        return surface.Snapshot();
    }
}

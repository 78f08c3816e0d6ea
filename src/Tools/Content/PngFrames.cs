using SkiaSharp;

namespace Pellam.Tools.Content;

/// <summary>Pictures painted one by one and written as PNG files for ffmpeg to join into a clip.</summary>
internal static class PngFrames
{
    /// <summary>Paints and writes <paramref name="count"/> pictures to the paths <paramref name="pathOf"/> names; an error text for the clip <paramref name="clip"/>, or null.</summary>
    public static async Task<string?> WriteAsync(string clip, int count, Func<int, string> pathOf, Func<int, SKImage> paint, CancellationToken cancel)
    {
        try
        {
            for (var i = 0; i < count; i++)
            {
                using var img = paint(i);
                using var data = img.Encode(SKEncodedImageFormat.Png, 100);
                await File.WriteAllBytesAsync(pathOf(i), data.ToArray(), cancel);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{clip}: cannot write its pictures: {e.Message}";
        }
    }
}

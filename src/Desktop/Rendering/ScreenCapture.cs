using Raylib_cs;
using EngineTexture = Pellam.Engine.Texture2D;

namespace Pellam.Desktop.Rendering;

/// <summary>Reads the frame being drawn (before it is shown) into an engine texture or a PNG file.</summary>
public static class ScreenCapture
{
    /// <summary>Copies the current back buffer into <paramref name="target"/> (resized as needed), rows top to bottom.</summary>
    public static unsafe void CaptureInto(EngineTexture target, int width = 0)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // The phone screen is the window's left part; the desk panel beside it is not the app's.
            if (width > 0 && width < image.Width) Raylib.ImageCrop(ref image, new Rectangle(0, 0, width, image.Height));
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            target.Reinitialize(image.Width, image.Height);
            new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).CopyTo(target.Pixels);
            // The window has no alpha to speak of: a screenshot is opaque.
            var px = target.Pixels;
            for (var i = 3; i < px.Length; i += 4) px[i] = 255;
            target.MarkChanged();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes the current frame as PNG; the reason when it could not.</summary>
    public static string? SavePng(string path, int width = 0)
    {
        try
        {
            var tex = new EngineTexture(0, 0);
            CaptureInto(tex, width);
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, tex.EncodeToPng());
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"screenshot '{path}' could not be written: {ex.Message}";
        }
    }
}

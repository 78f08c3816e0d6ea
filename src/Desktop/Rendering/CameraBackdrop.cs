using System.Numerics;
using Raylib_cs;
using EngineTexture = Pellam.Engine.Texture2D;

namespace Pellam.Desktop.Rendering;

/// <summary>
/// The picture behind everything: the camera's frame once the AR layer fills
/// <see cref="Texture"/>, a quiet gradient until then. The frame covers the whole window
/// (cropped, never letterboxed), as a phone's camera preview does.
/// </summary>
public sealed class CameraBackdrop
{
    private static readonly Color Top = new(58, 62, 70, 255);
    private static readonly Color Bottom = new(22, 24, 28, 255);

    /// <summary>The camera picture; null shows the neutral backdrop.</summary>
    public EngineTexture? Texture { get; set; }

    /// <summary>Mirror left-right (a front camera).</summary>
    public bool Mirrored { get; set; }

    public void Draw(TextureCache cache, int width, int height)
    {
        if (!cache.TryGet(Texture, out var gpu))
        {
            Raylib.DrawRectangleGradientV(0, 0, width, height, Top, Bottom);
            return;
        }
        var source = CoverSource(gpu.Width, gpu.Height, width, height);
        if (Mirrored) source = source with { X = source.X + source.Width, Width = -source.Width };
        Raylib.DrawTexturePro(gpu, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
    }

    /// <summary>The part of a texture that fills a window of the given size without distortion.</summary>
    public static Rectangle CoverSource(int textureWidth, int textureHeight, int width, int height)
    {
        var scale = MathF.Max(width / (float)textureWidth, height / (float)textureHeight);
        var w = width / scale;
        var h = height / scale;
        return new Rectangle((textureWidth - w) / 2f, (textureHeight - h) / 2f, w, h);
    }
}

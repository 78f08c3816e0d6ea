using System.Numerics;

namespace Pellam.Engine.UI;

/// <summary>
/// Sizes a root canvas for the screen: layouts are made for a reference resolution, and the
/// scale factor stretches them to the actual screen, matching its width, its height or a blend.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    private float matchWidthOrHeight;
    private float scaleFactor = 1f;

    public CanvasScaleMode UiScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, values between blend (clamped to 0..1).</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set => matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The factor used by <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set => scaleFactor = value > 1e-4f ? value : 1e-4f;
    }

    /// <summary>Canvas units to pixels for a screen of the given size.</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == CanvasScaleMode.ConstantPixelSize) return scaleFactor;
        var rw = ReferenceResolution.X > 0 ? ReferenceResolution.X : 1f;
        var rh = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : 1f;
        var sx = Math.Max(1, screenWidth) / rw;
        var sy = Math.Max(1, screenHeight) / rh;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(sx, sy),
            ScreenMatchMode.Shrink => Math.Max(sx, sy),
            // Blend in log space so that halving one way and doubling the other meet at 1.
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), matchWidthOrHeight)),
        };
    }
}

using System.Numerics;

namespace Pellam.Engine.UI;

/// <summary>
/// One graphic to draw, in drawing order, with its layout resolved: <see cref="LocalRect"/> is
/// the element's rectangle in its own space and <see cref="LocalToScreen"/> maps that space to
/// screen pixels (origin bottom-left). <see cref="Alpha"/> is the product of the canvas groups
/// above it (multiply the graphic's colour alpha by it); <see cref="Clip"/> is the screen-pixel
/// rectangle the masks above it allow, when there is one.
/// </summary>
public readonly record struct UiDrawItem(
    Graphic Graphic,
    Canvas Canvas,
    int Index,
    float Alpha,
    Rect? Clip,
    bool BlocksRaycasts,
    Matrix3x2 LocalToScreen,
    Rect LocalRect)
{
    /// <summary>The colour to draw with: the graphic's colour, its selectable tint, and the groups' alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Graphic.DrawColor;
            return c with { A = c.A * Alpha };
        }
    }

    /// <summary>Axis-aligned screen bounds of the element.</summary>
    public Rect ScreenRect => RectTransform.Bounds(LocalRect, LocalToScreen);

    /// <summary>True when the screen point lies on the element's rectangle (rotation and scale included).</summary>
    public bool Contains(Vector2 screenPoint) =>
        Matrix3x2.Invert(LocalToScreen, out var inverse) && LocalRect.Contains(Vector2.Transform(screenPoint, inverse));
}

namespace Pellam.Engine.UI;

/// <summary>
/// One graphic to draw, in drawing order. <see cref="Alpha"/> is the product of the canvas
/// groups above it (multiply the graphic's colour alpha by it); <see cref="Clip"/> is the
/// screen-pixel rectangle (origin bottom-left) the masks above it allow, when there is one.
/// </summary>
public readonly record struct UiDrawItem(Graphic Graphic, Canvas Canvas, int Index, float Alpha, Rect? Clip, bool BlocksRaycasts)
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
}

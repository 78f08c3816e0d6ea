namespace Pellam.Engine.UI;

public enum FillMethod
{
    /// <summary>Grows from the left (fill origin 0) or the right (1).</summary>
    Horizontal,
    /// <summary>Grows from the bottom (fill origin 0) or the top (1).</summary>
    Vertical,
    /// <summary>A pie sweeping round the centre, starting at the bottom (0), right (1), top (2) or left (3).</summary>
    Radial360,
}

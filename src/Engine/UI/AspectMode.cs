namespace Pellam.Engine.UI;

public enum AspectMode
{
    /// <summary>The fitter does nothing.</summary>
    None,
    /// <summary>The height follows the width.</summary>
    WidthControlsHeight,
    /// <summary>The width follows the height.</summary>
    HeightControlsWidth,
    /// <summary>As large as fits inside the parent (letterboxed), centred on the parent.</summary>
    FitInParent,
    /// <summary>As small as covers the parent (cropped), centred on the parent.</summary>
    EnvelopeParent,
}

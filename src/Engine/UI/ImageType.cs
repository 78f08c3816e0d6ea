namespace Pellam.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Only a part shows, per <see cref="Image.FillMethod"/> and <see cref="Image.FillAmount"/> (progress bars, timers).</summary>
    Filled,
}

/*
 * Picks the SizeDelta component that RectTransform.SetSizeWithCurrentAnchors changes.
 */
namespace Pellam.Engine.UI;

public enum RectAxis
{
    /// <summary>
    /// SetSizeWithCurrentAnchors tests only this value; others set the height.
    /// </summary>
    Horizontal,
    Vertical,
}

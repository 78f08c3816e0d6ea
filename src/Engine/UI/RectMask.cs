namespace Pellam.Engine.UI;

/// <summary>
/// Clips the object's descendants to its rectangle, in drawing and in pointer routing (the
/// viewport of a scroll view). Clipping uses the rectangle's screen bounds.
/// </summary>
public sealed class RectMask : UiBehaviour
{
}

using System.Numerics;

namespace Pellam.Engine.UI;

/// <summary>
/// A line of text ready to draw: its top-left corner in screen pixels (origin bottom-left), the
/// font size in pixels, its width in pixels and the turn of its element (degrees counter-clockwise).
/// </summary>
public readonly record struct ScreenTextLine(string Text, Vector2 TopLeft, float FontPixelSize, float Width, float Rotation);

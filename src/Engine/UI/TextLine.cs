using System.Numerics;

namespace Pellam.Engine.UI;

/// <summary>
/// One laid-out line: the characters [<see cref="Start"/>, Start + Length) of the text, its
/// width, and the top-left corner of the line in the text element's own space (y up).
/// </summary>
public readonly record struct TextLine(int Start, int Length, string Text, float Width, Vector2 TopLeft);

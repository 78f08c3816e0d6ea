namespace Pellam.Engine.UI;

/// <summary>
/// Text broken into lines and placed in its rectangle. <see cref="FontSize"/> is the size used
/// (after best fit); <see cref="Truncated"/> tells that lines were left out for lack of height.
/// </summary>
public sealed record TextLayout(int FontSize, float LineHeight, IReadOnlyList<TextLine> Lines, float Width, float Height, bool Truncated)
{
    public static readonly TextLayout Empty = new(0, 0, Array.Empty<TextLine>(), 0, 0, false);
}

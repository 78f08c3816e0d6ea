namespace Pellam.Engine.UI;

/// <summary>
/// Font metrics for text layout. Sizes are in the text's own units (canvas units for text on a
/// canvas); the host's measurer answers for the font it draws with.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of <paramref name="text"/> on one line.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style, string? font);

    /// <summary>Distance between the tops of two consecutive lines.</summary>
    float LineHeight(float fontSize, string? font);
}

namespace Pellam.Engine.UI;

/// <summary>
/// Metrics that approximate a common sans-serif face (DejaVu Sans, Roboto) per character class,
/// so that layout and best fit behave sensibly without a font loaded: headless runs and tests.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineHeightFactor { get; init; } = 1.17f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style, string? font)
    {
        var em = 0f;
        foreach (var ch in text) em += Advance(ch);
        if (style is FontStyle.Bold or FontStyle.BoldAndItalic) em *= 1.07f;
        return em * fontSize;
    }

    public float LineHeight(float fontSize, string? font) => fontSize * LineHeightFactor;

    /// <summary>Advance of one character in ems.</summary>
    public static float Advance(char ch) => ch switch
    {
        ' ' => 0.28f,
        'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '|' or '!' => 0.26f,
        'f' or 't' or 'r' or 'I' or '(' or ')' or '[' or ']' or '{' or '}' or '"' or '-' or '/' or '\\' => 0.36f,
        'm' or 'w' or 'M' or 'W' or '@' => 0.85f,
        >= 'A' and <= 'Z' => 0.66f,
        >= '0' and <= '9' => 0.56f,
        >= 'a' and <= 'z' => 0.53f,
        '*' or '•' => 0.5f,
        < ' ' => 0f,
        >= '\u2E80' => 1f, // CJK and other full-width scripts
        _ => 0.6f,
    };
}

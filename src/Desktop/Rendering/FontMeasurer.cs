using Pellam.Engine.UI;

namespace Pellam.Desktop.Rendering;

/// <summary>The UI toolkit's text metrics, answered from the fonts the window draws with.</summary>
public sealed class FontMeasurer(FontLibrary fonts) : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style, string? font) =>
        fonts.For(font, style).Measure(text, fontSize);

    public float LineHeight(float fontSize, string? font) => fontSize * fonts.For(font, FontStyle.Normal).LineHeightFactor;
}

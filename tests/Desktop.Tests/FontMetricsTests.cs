/*
 * Checks the widths and font choices that FontLibrary gives. Measuring can ask a font for
 * characters it lacks, and Refresh then changes what it holds. xUnit makes a new instance of the
 * class for each case, so every case starts with a fresh library and Dispose releases it.
 */
using Pellam.App;
using Pellam.Desktop.Rendering;
using Pellam.Engine.UI;

namespace Pellam.Desktop.Tests;

/// <summary>Font metrics come from the font files alone, so they are checked without a window.</summary>
public sealed class FontMetricsTests : IDisposable
{
    private readonly FontLibrary fonts = new(Theme.Icons.All);

    public void Dispose() => fonts.Dispose();

    [Fact]
    public void SpanishTextIsMeasuredFromRealGlyphsAndScalesWithTheSize()
    {
        var text = fonts.Regular;
        Assert.NotNull(text.Path);
        foreach (var c in "áéíóúüñÑ¿¡«»€ŁőŸ") Assert.True(text.Has(c), $"'{c}' is missing");
        var w20 = text.Measure("Begoña Ibáñez", 20f);
        // Widths are compared to three decimals, which leaves room for float rounding.
        Assert.Equal(2 * w20, text.Measure("Begoña Ibáñez", 40f), 3);
        // Proportional: an "m" is wider than an "i".
        Assert.True(text.Advance('m', 30f) > 2 * text.Advance('i', 30f));
        Assert.Equal(text.Measure("Begoña ", 20f) + text.Measure("Ibáñez", 20f), w20, 3);
    }

    [Fact]
    public void ACharacterOutsideThePreloadedSetJoinsTheFontOnTheNextRefresh()
    {
        var text = fonts.Regular;
        Assert.False(text.Has('Ω'));
        // Advance still answers for a missing character, but with a provisional width that Refresh
        // replaces.
        var guessed = text.Advance('Ω', 100f);
        text.Refresh();
        Assert.True(text.Has('Ω'));
        Assert.NotEqual(guessed, text.Advance('Ω', 100f), 2);
    }

    [Fact]
    public void EveryIconOfTheThemeIsInTheIconFont()
    {
        foreach (var icon in Theme.Icons.All) Assert.True(fonts.Icons.Has(icon), $"icon U+{icon:X4} is missing");
        // The check means something: a code point outside Font Awesome 4.7 is reported missing.
        fonts.Icons.Advance(0xF8FF, 10f);
        // The code point was requested just as 'Ω' is above, so a false answer now shows that Has
        // does not merely echo requests.
        fonts.Icons.Refresh();
        Assert.False(fonts.Icons.Has(0xF8FF));
    }

    /// <summary>
    /// With no name the style decides; a bold or icon font name wins over the style, so
    /// "FontAwesome" with Bold still gives "icons".
    /// </summary>
    [Theory]
    [InlineData(null, FontStyle.Normal, "text")]
    [InlineData("Roboto", FontStyle.Bold, "bold")]
    [InlineData(Theme.Fonts.Bold, FontStyle.Normal, "bold")]
    [InlineData(null, FontStyle.Italic, "italic")]
    [InlineData(Theme.Fonts.Icons, FontStyle.Normal, "icons")]
    [InlineData("FontAwesome", FontStyle.Bold, "icons")]
    public void TextsAskForFontsByNameAndStyle(string? name, FontStyle style, string expected) =>
        Assert.Equal(expected, fonts.For(name, style).Name);
}

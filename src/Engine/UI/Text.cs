using System.Numerics;

namespace Pellam.Engine.UI;

/// <summary>
/// A text label: content, font size (optionally the best fit between a minimum and a maximum),
/// nine-way alignment, colour, wrapping. Layout uses <see cref="Measurer"/>, else the world's
/// <see cref="UiContext.TextMeasurer"/>. The renderer draws <see cref="GetScreenLines"/>.
/// </summary>
public sealed class Text : Graphic
{
    private string content = "";
    private int fontSize = 14;
    [NonCloned] private TextLayout? cached;
    [NonCloned] private CacheKey cachedKey;

    public Text()
    {
        Color = new Color(0.196f, 0.196f, 0.196f);
    }

    /// <summary>The text shown (line feeds start new lines).</summary>
    public string Content
    {
        get => content;
        set => content = value ?? "";
    }

    /// <summary>Font size in canvas units; with best fit, the size used is in <see cref="Layout"/>.</summary>
    public int FontSize
    {
        get => fontSize;
        set => fontSize = Math.Max(0, value);
    }

    /// <summary>Font family name the host should draw with (null: the host's default UI font).</summary>
    public string? Font { get; set; }

    public FontStyle FontStyle { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Picks the largest size between the minimum and maximum at which the text fits its rectangle.</summary>
    public bool ResizeTextForBestFit { get; set; }

    public int ResizeTextMinSize { get; set; } = 10;

    public int ResizeTextMaxSize { get; set; } = 40;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Overrides the world's measurer for this text.</summary>
    public ITextMeasurer? Measurer { get; set; }

    public ITextMeasurer EffectiveMeasurer => Measurer ?? UiContext.For(World).TextMeasurer;

    /// <summary>The text laid out in its rectangle (element space), recomputed when anything it depends on changed.</summary>
    public TextLayout Layout
    {
        get
        {
            var rect = RectTransform.Rect;
            var key = new CacheKey(content, rect, Settings, EffectiveMeasurer);
            if (cached is null || !key.Equals(cachedKey))
            {
                cached = TextLayoutBuilder.Build(content, rect, key.Settings, key.Measurer);
                cachedKey = key;
            }
            return cached;
        }
    }

    /// <summary>The size the text is drawn at (the best-fit result when best fit is on).</summary>
    public int FontSizeUsed => Layout.FontSize;

    /// <summary>Width of the widest line at <see cref="FontSize"/> without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var s = Settings with { BestFit = false };
            var lines = TextLayoutBuilder.Break(content, Math.Max(1, fontSize), float.PositiveInfinity, s, EffectiveMeasurer, out _);
            var w = 0f;
            foreach (var l in lines) w = Math.Max(w, l.Width);
            return w;
        }
    }

    /// <summary>Height of all lines at <see cref="FontSize"/>, wrapped to the current width when wrapping.</summary>
    public float PreferredHeight
    {
        get
        {
            var s = Settings with { BestFit = false };
            var m = EffectiveMeasurer;
            var width = HorizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : float.PositiveInfinity;
            var size = Math.Max(1, fontSize);
            var lines = TextLayoutBuilder.Break(content, size, width, s, m, out _);
            return lines.Count * m.LineHeight(size, Font) * LineSpacing;
        }
    }

    /// <summary>The lines in screen pixels, ready to draw: top-left corner, pixel font size, width, turn.</summary>
    public List<ScreenTextLine> GetScreenLines()
    {
        var layout = Layout;
        var rt = RectTransform;
        var m = rt.LocalToScreenMatrix;
        var scale = rt.PixelScale;
        var turn = rt.ScreenRotation;
        var result = new List<ScreenTextLine>(layout.Lines.Count);
        foreach (var line in layout.Lines)
        {
            if (line.Length == 0) continue;
            result.Add(new ScreenTextLine(line.Text, Vector2.Transform(line.TopLeft, m), layout.FontSize * scale, line.Width * scale, turn));
        }
        return result;
    }

    internal TextLayoutBuilder.Settings Settings => new(
        fontSize, FontStyle, Font, Alignment, HorizontalOverflow, VerticalOverflow, LineSpacing,
        ResizeTextForBestFit, ResizeTextMinSize, ResizeTextMaxSize);

    private readonly record struct CacheKey(string Content, Rect Rect, TextLayoutBuilder.Settings Settings, ITextMeasurer Measurer);
}

/*
 * Turns a string and a rectangle into placed lines, using widths and line heights from the
 * measurer passed in. Build settles the font size, breaks the text at that size, drops lines the
 * height can't hold and gives the rest their top-left corners. The best-fit search tests each
 * candidate size with the same breaking code, so its verdict matches the final layout. No state is
 * kept between calls: Text caches the result, and calls Break directly for its preferred sizes.
 */
using System.Numerics;

namespace Pellam.Engine.UI;

/// <summary>Line breaking, best fit and alignment of a text in a rectangle.</summary>
internal static class TextLayoutBuilder
{
    /// <summary>
    /// Part of Text's cache key and compared by value, so a new setting that affects layout must be
    /// a field here or Text keeps returning a stale layout.
    /// </summary>
    public readonly record struct Settings(
        int FontSize,
        FontStyle Style,
        string? Font,
        TextAnchor Alignment,
        HorizontalWrapMode Horizontal,
        VerticalWrapMode Vertical,
        float LineSpacing,
        bool BestFit,
        int MinSize,
        int MaxSize);

    public static TextLayout Build(string text, Rect rect, Settings s, ITextMeasurer m)
    {
        var size = s.BestFit ? BestFit(text, rect, s, m) : Math.Max(1, s.FontSize);
        var wrap = s.Horizontal == HorizontalWrapMode.Wrap;
        var spans = Break(text, size, wrap ? rect.Width : float.PositiveInfinity, s, m, out _);
        var lineHeight = m.LineHeight(size, s.Font) * s.LineSpacing;
        var truncated = false;
        if (s.Vertical == VerticalWrapMode.Truncate && lineHeight > 0)
        {
            // Only whole lines count: height 50 with line height 20 keeps 2. The small addend
            // stops float error from losing a line that fits exactly.
            var fit = (int)MathF.Floor(rect.Height / lineHeight + 1e-4f);
            if (fit < spans.Count)
            {
                spans.RemoveRange(Math.Max(0, fit), spans.Count - Math.Max(0, fit));
                truncated = true;
            }
        }
        var total = spans.Count * lineHeight;
        // Relies on TextAnchor's declaration order, three columns per row: MiddleRight is 5,
        // giving column 2, row 1.
        var (col, row) = ((int)s.Alignment % 3, (int)s.Alignment / 3);
        // Y grows upwards, so top is the upper edge of the first line and later lines subtract
        // from it.
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.YMax - (rect.Height - total) / 2f,
            _ => rect.Y + total,
        };
        var lines = new TextLine[spans.Count];
        var widest = 0f;
        for (var i = 0; i < spans.Count; i++)
        {
            var (start, length, width) = spans[i];
            var x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) / 2f,
                _ => rect.XMax - width,
            };
            lines[i] = new TextLine(start, length, text.Substring(start, length), width, new Vector2(x, top - i * lineHeight));
            widest = Math.Max(widest, width);
        }
        return new TextLayout(size, lineHeight, lines, widest, total, truncated);
    }

    /// <summary>The largest size in [min, max] at which every line fits without breaking a word.</summary>
    public static int BestFit(string text, Rect rect, Settings s, ITextMeasurer m)
    {
        var lo = Math.Max(1, Math.Min(s.MinSize, s.MaxSize));
        var hi = Math.Max(lo, s.MaxSize);
        if (Fits(text, rect, hi, s, m)) return hi;
        // Bigger text never fits better, so bisect for the last size that fits.
        while (lo < hi)
        {
            // Rounds up so that lo = mid always advances; with lo 10 and hi 11, rounding down
            // would give 10 again and loop forever.
            var mid = (lo + hi + 1) / 2;
            if (Fits(text, rect, mid, s, m)) lo = mid;
            else hi = mid - 1;
        }
        // The lower bound is returned even if the text doesn't fit at that size.
        return lo;
    }

    private static bool Fits(string text, Rect rect, int size, Settings s, ITextMeasurer m)
    {
        var wrap = s.Horizontal == HorizontalWrapMode.Wrap;
        var spans = Break(text, size, wrap ? rect.Width : float.PositiveInfinity, s, m, out var brokeWord);
        // Wrapping hides a too-wide word by splitting it, so a split counts as not fitting.
        if (brokeWord) return false;
        if (!wrap)
        {
            foreach (var sp in spans)
                if (sp.Width > rect.Width + 1e-3f) return false;
        }
        var lineHeight = m.LineHeight(size, s.Font) * s.LineSpacing;
        return spans.Count * lineHeight <= rect.Height + 1e-3f;
    }

    /// <summary>
    /// Breaks text into lines at line feeds and, within <paramref name="maxWidth"/>, at spaces;
    /// a word longer than a line is split between characters. The spaces at a break are dropped.
    /// </summary>
    public static List<(int Start, int Length, float Width)> Break(string text, float size, float maxWidth, Settings s, ITextMeasurer m, out bool brokeWord)
    {
        brokeWord = false;
        var lines = new List<(int, int, float)>();
        float W(int a, int b) => m.MeasureWidth(text.AsSpan(a, b - a), size, s.Style, s.Font);
        var ps = 0;
        // The <= gives empty text, or text ending in a line feed, a final empty line.
        while (ps <= text.Length)
        {
            var pe = text.IndexOf('\n', ps);
            if (pe < 0) pe = text.Length;
            var lineStart = ps;
            var lineEnd = ps;
            var lineEmpty = true;
            var i = ps;
            while (i < pe)
            {
                var ws = i;
                while (ws < pe && text[ws] == ' ') ws++;
                var we = ws;
                while (we < pe && text[we] != ' ') we++;
                // Measured from the line's start, so spaces between words count towards the width.
                if (W(lineStart, we) <= maxWidth)
                {
                    lineEnd = we;
                    lineEmpty = false;
                    i = we;
                }
                else if (lineEmpty)
                {
                    // Even alone the word is too long: split it where the line is full.
                    var k = lineStart + 1;
                    while (k < we && W(lineStart, k + 1) <= maxWidth) k++;
                    // Takes at least one character, so the loop advances even at zero width. With
                    // unit-wide characters and width 4, "abcdef gh" gives "abcd", "ef", "gh".
                    lines.Add((lineStart, k - lineStart, W(lineStart, k)));
                    brokeWord = true;
                    lineStart = lineEnd = i = k;
                }
                else
                {
                    lines.Add((lineStart, lineEnd - lineStart, W(lineStart, lineEnd)));
                    // The word isn't consumed; the next pass retries it on the new line.
                    lineStart = lineEnd = i = ws;
                    lineEmpty = true;
                }
            }
            if (!lineEmpty || lineStart == ps) lines.Add((lineStart, lineEnd - lineStart, W(lineStart, lineEnd)));
            else if (lineStart < pe) lines.Add((lineStart, pe - lineStart, W(lineStart, pe)));
            ps = pe + 1;
        }
        return lines;
    }
}

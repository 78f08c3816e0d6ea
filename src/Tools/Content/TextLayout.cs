using SkiaSharp;

namespace Pellam.Tools.Content;

/// <summary>Fits and draws text: word wrap within a width, shrinking the size until it fits the lines allowed.</summary>
public static class TextLayout
{
    /// <summary>The largest size not above <paramref name="maxSize"/> at which the text wraps into at most <paramref name="maxLines"/> lines.</summary>
    public static (float Size, List<string> Lines) Fit(string text, SKTypeface face, float maxSize, float width, int maxLines)
    {
        for (float size = maxSize; size > 8; size *= 0.94f)
        {
            using var font = new SKFont(face, size);
            var lines = Wrap(text, font, width);
            if (lines.Count <= maxLines && lines.All(l => font.MeasureText(l) <= width)) return (size, lines);
        }
        using var small = new SKFont(face, 8);
        return (8, Wrap(text, small, width));
    }

    public static List<string> Wrap(string text, SKFont font, float width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && font.MeasureText(candidate) > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = candidate;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    /// <summary>Draws one line with a soft drop shadow so it reads on any background.</summary>
    public static void Shadowed(SKCanvas c, string text, float x, float y, SKTextAlign align, SKFont font, SKColor color, SKColor shadow, float offset)
    {
        using var back = new SKPaint { Color = shadow, IsAntialias = true };
        using var front = new SKPaint { Color = color, IsAntialias = true };
        c.DrawText(text, x + offset, y + offset, align, font, back);
        c.DrawText(text, x, y, align, font, front);
    }
}

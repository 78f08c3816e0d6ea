using SkiaSharp;

namespace Pellam.Tools.Content;

/// <summary>Five colours from dark to light that one poster is painted with.</summary>
public sealed record Palette(string Name, SKColor[] Colors)
{
    /// <summary>The colour of least luminance (palettes are not all ordered dark to light).</summary>
    public SKColor Darkest => Colors.MinBy(Luminance);

    public SKColor Lightest => Colors.MaxBy(Luminance);

    public static double Luminance(SKColor c)
    {
        static double Lin(byte v) { var s = v / 255.0; return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4); }
        return 0.2126 * Lin(c.Red) + 0.7152 * Lin(c.Green) + 0.0722 * Lin(c.Blue);
    }

    /// <summary>WCAG contrast ratio of two colours.</summary>
    public static double Contrast(SKColor a, SKColor b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The palette colour that reads best on <paramref name="background"/>, or white when none reads well.</summary>
    public SKColor ReadableOn(SKColor background, double minimum = 4.5)
    {
        var best = Colors.MaxBy(c => Contrast(c, background));
        return Contrast(best, background) >= minimum ? best : (Luminance(background) < 0.4 ? SKColors.White : SKColors.Black);
    }
    public SKColor this[int i] => Colors[((i % Colors.Length) + Colors.Length) % Colors.Length];

    /// <summary>Hand-picked palettes; each trigger gets its own so that the posters differ at a glance.</summary>
    public static readonly IReadOnlyList<Palette> All = new[]
    {
        Make("lagoon", "264653", "2a9d8f", "e9c46a", "f4a261", "e76f51"),
        Make("ocean", "03045e", "0077b6", "00b4d8", "90e0ef", "caf0f8"),
        Make("berry", "3d0066", "8f2d56", "d81159", "ffbc42", "fff3e0"),
        Make("forest", "132a13", "31572c", "4f772d", "90a955", "ecf39e"),
        Make("ember", "001219", "005f73", "0a9396", "ee9b00", "ae2012"),
        Make("candy", "6a4c93", "1982c4", "8ac926", "ff595e", "ffca3a"),
        Make("slate", "1b1b1e", "373f51", "58a4b0", "a9bcd0", "d8dbe2"),
        Make("neon", "0b0033", "370031", "ce0058", "08f7fe", "f7b32b"),
        Make("earth", "582f0e", "7f4f24", "936639", "a68a64", "ede0d4"),
        Make("coral", "0b3954", "087e8b", "ff5a5f", "c81d25", "bfd7ea"),
        Make("dusk", "22223b", "4a4e69", "9a8c98", "c9ada7", "f2e9e4"),
        Make("citrus", "1d3557", "457b9d", "e63946", "a8dadc", "f1faee"),
        Make("meadow", "283618", "606c38", "bc6c25", "dda15e", "fefae0"),
        Make("plum", "2d00f7", "6a00f4", "b100e8", "e500a4", "ffd166"),
        Make("sand", "3d405b", "81b29a", "e07a5f", "f2cc8f", "f4f1de"),
        Make("ink", "0d1b2a", "1b263b", "415a77", "ee6c4d", "e0e1dd"),
    };

    private static Palette Make(string name, params string[] hex) =>
        new(name, hex.Select(h => SKColor.Parse(h)).ToArray());
}

using System.Globalization;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// Reads the colours content authors type into trigger metadata: "#" with 3, 4, 6 or 8 hex
/// digits (RGB, RGBA, RRGGBB, RRGGBBAA) or a CSS colour name in any letter case ("grey"
/// spellings included). Surrounding spaces are ignored; anything else is not a colour.
/// </summary>
public static class HtmlColor
{
    /// <summary>
    /// Parses <paramref name="text"/>. On failure <paramref name="color"/> is
    /// <paramref name="fallback"/>, so a caller always has a colour to use.
    /// </summary>
    public static bool TryParse(string? text, Color fallback, out Color color)
    {
        color = fallback;
        if (text is null) return false;
        var s = text.Trim();
        if (s.Length == 0) return false;
        if (s[0] == '#') return TryParseHex(s.AsSpan(1), ref color);
        return TryParseName(s, ref color);
    }

    private static bool TryParseHex(ReadOnlySpan<char> digits, ref Color color)
    {
        foreach (var c in digits)
            if (!char.IsAsciiHexDigit(c)) return false;
        switch (digits.Length)
        {
            case 3:
            case 4:
            {
                // Short forms repeat each digit: #f80 is #ff8800.
                Span<byte> v = stackalloc byte[4];
                v[3] = 255;
                for (var i = 0; i < digits.Length; i++) v[i] = (byte)(Hex(digits[i]) * 17);
                color = Color.FromBytes(v[0], v[1], v[2], v[3]);
                return true;
            }
            case 6:
            case 8:
            {
                var value = uint.Parse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
                if (digits.Length == 6) value = (value << 8) | 0xFF;
                color = Color.FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
                return true;
            }
            default:
                return false;
        }
    }

    private static int Hex(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

    private static bool TryParseName(string name, ref Color color)
    {
        // The framework knows the CSS names; it spells the greys with an "a" only, and also knows
        // desktop theme colours ("Control", "Window"), which are not colours a trigger can name.
        var known = System.Drawing.Color.FromName(name.Replace("grey", "gray", StringComparison.OrdinalIgnoreCase));
        if (!known.IsKnownColor || known.IsSystemColor) return false;
        color = Color.FromBytes(known.R, known.G, known.B, known.A);
        return true;
    }
}

/*
 * Holds a script position whose percentages stay unscaled until Resolve is given a window size, so
 * one script fits windows of different sizes.
 */
using System.Globalization;
using System.Numerics;

namespace Pellam.Desktop.Scripting;

/// <summary>A point in a script: window pixels from the top-left (as in a screenshot) or a percentage of the window.</summary>
public readonly record struct ScriptPoint(float X, bool XIsPercent, float Y, bool YIsPercent)
{
    /// <summary>
    /// Each axis scales on its own, so units may mix: "50% 480" in a 540 by 960 window gives (270,
    /// 480).
    /// </summary>
    public Vector2 Resolve(int width, int height) =>
        new(XIsPercent ? X / 100f * width : X, YIsPercent ? Y / 100f * height : Y);

    public static bool TryParse(string x, string y, out ScriptPoint point)
    {
        point = default;
        if (!TryCoordinate(x, out var px, out var xp) || !TryCoordinate(y, out var py, out var yp)) return false;
        point = new ScriptPoint(px, xp, py, yp);
        return true;
    }

    private static bool TryCoordinate(string s, out float value, out bool percent)
    {
        percent = s.EndsWith('%');
        var digits = percent ? s[..^1] : s;
        // Negative, infinite and NaN values are refused, but there is no upper bound: "150%"
        // parses.
        return float.TryParse(digits, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value >= 0;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{X}{(XIsPercent ? "%" : "")} {Y}{(YIsPercent ? "%" : "")}");
}

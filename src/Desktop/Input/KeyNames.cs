/*
 * Pairs Raylib key codes with the engine's key names in one table, built once when the class is
 * initialised. RaylibInputSource walks the table every frame to poll the keys, so a key without an
 * entry never reaches the frame's key list. Canonical searches the same names to resolve typed
 * ones.
 */
using Raylib_cs;

namespace Pellam.Desktop.Input;

/// <summary>The engine's names for the keys the window reports ("Escape", "Return", "A", "Left" …).</summary>
public static class KeyNames
{
    /// <summary>
    /// Repeats marks the keys that send further presses while held: Backspace, Delete and the
    /// arrows.
    /// </summary>
    private static readonly (KeyboardKey Key, string Name, bool Repeats)[] Table = Build();

    public static IReadOnlyList<(KeyboardKey Key, string Name, bool Repeats)> All => Table;

    private static (KeyboardKey, string, bool)[] Build()
    {
        var list = new List<(KeyboardKey, string, bool)>
        {
            (KeyboardKey.Escape, "Escape", false),
            (KeyboardKey.Enter, "Return", false),
            (KeyboardKey.KpEnter, "KeypadEnter", false),
            (KeyboardKey.Backspace, "Backspace", true),
            (KeyboardKey.Delete, "Delete", true),
            (KeyboardKey.Tab, "Tab", false),
            (KeyboardKey.Space, "Space", false),
            (KeyboardKey.Left, "Left", true),
            (KeyboardKey.Right, "Right", true),
            (KeyboardKey.Up, "Up", true),
            (KeyboardKey.Down, "Down", true),
            (KeyboardKey.Home, "Home", false),
            (KeyboardKey.End, "End", false),
            (KeyboardKey.PageUp, "PageUp", false),
            (KeyboardKey.PageDown, "PageDown", false),
            (KeyboardKey.Insert, "Insert", false),
            (KeyboardKey.LeftShift, "LeftShift", false),
            (KeyboardKey.RightShift, "RightShift", false),
            (KeyboardKey.LeftControl, "LeftControl", false),
            (KeyboardKey.RightControl, "RightControl", false),
            (KeyboardKey.LeftAlt, "LeftAlt", false),
            (KeyboardKey.RightAlt, "RightAlt", false),
            (KeyboardKey.Menu, "Menu", false),
            (KeyboardKey.Slash, "Slash", false),
        };
        // Relies on the letter codes being consecutive: B is one past A, which gives "B".
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++) list.Add((k, ((char)('A' + (k - KeyboardKey.A))).ToString(), false));
        // The digit is the distance from Zero, so Three becomes "Alpha3".
        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++) list.Add((k, "Alpha" + (k - KeyboardKey.Zero), false));
        // F1 has distance 0, hence the + 1.
        for (var k = KeyboardKey.F1; k <= KeyboardKey.F12; k++) list.Add((k, "F" + (k - KeyboardKey.F1 + 1), false));
        return list.ToArray();
    }

    /// <summary>The canonical spelling of a key name typed by a person ("esc", "enter", "backspace").</summary>
    public static string? Canonical(string name)
    {
        // Table names match in any letter case, so "pageup" gives "PageUp".
        foreach (var (_, n, _) in Table)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return n;
        // Aliases are tried only after the table; an unknown name gives null, which the caller
        // must handle.
        return name.ToLowerInvariant() switch
        {
            "esc" or "back" => "Escape",
            "enter" => "Return",
            _ => null,
        };
    }
}

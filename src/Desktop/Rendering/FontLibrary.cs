using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.Desktop.Rendering;

/// <summary>
/// The fonts the window draws with: Roboto (DejaVu Sans when Roboto is missing) for text, its
/// bold cut, and Font Awesome 4.7 for icons. Loaded once the window exists.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/roboto/unhinted/RobotoTTF/Roboto-Regular.ttf",
        "/usr/share/fonts/truetype/roboto/hinted/Roboto-Regular.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    public static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/roboto/unhinted/RobotoTTF/Roboto-Bold.ttf",
        "/usr/share/fonts/truetype/roboto/hinted/Roboto-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
    ];

    public static readonly string[] ItalicCandidates =
    [
        "/usr/share/fonts/truetype/roboto/unhinted/RobotoTTF/Roboto-Italic.ttf",
        "/usr/share/fonts/truetype/roboto/hinted/Roboto-Italic.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Oblique.ttf",
    ];

    public static readonly string[] IconCandidates =
    [
        "/usr/share/fonts/truetype/font-awesome/fontawesome-webfont.ttf",
        "/usr/share/fonts-font-awesome/fonts/fontawesome-webfont.ttf",
    ];

    public FontLibrary(IEnumerable<int> iconCodepoints)
    {
        Regular = Load("text", RegularCandidates, GlyphFont.LatinCodepoints());
        Bold = Load("bold", BoldCandidates, GlyphFont.LatinCodepoints());
        Italic = Load("italic", ItalicCandidates, GlyphFont.LatinCodepoints());
        Icons = Load("icons", IconCandidates, iconCodepoints);
    }

    public GlyphFont Regular { get; }

    public GlyphFont Bold { get; }

    public GlyphFont Italic { get; }

    public GlyphFont Icons { get; }

    /// <summary>
    /// The font a text asks for by name and style: the icon font for "FontAwesome" (or any name
    /// containing "awesome" or "icon"), the bold cut for bold styles or a "-Bold" name, else the text font.
    /// </summary>
    public GlyphFont For(string? name, FontStyle style)
    {
        if (name is not null)
        {
            if (name.Contains("awesome", StringComparison.OrdinalIgnoreCase) || name.Contains("icon", StringComparison.OrdinalIgnoreCase)) return Icons;
            if (name.EndsWith("Bold", StringComparison.OrdinalIgnoreCase)) return Bold;
        }
        return style switch
        {
            FontStyle.Bold or FontStyle.BoldAndItalic => Bold,
            FontStyle.Italic => Italic,
            _ => Regular,
        };
    }

    /// <summary>Called once per frame before drawing: picks up characters asked for last frame.</summary>
    public void Refresh()
    {
        Regular.Refresh();
        Bold.Refresh();
        Italic.Refresh();
        Icons.Refresh();
    }

    private static GlyphFont Load(string role, string[] candidates, IEnumerable<int> codepoints)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            Log.Info($"Font for {role}: {path}");
            return new GlyphFont(role, path, codepoints);
        }
        Log.Warning($"No font file for {role} (looked for {string.Join(", ", candidates)}); using the built-in bitmap font");
        return new GlyphFont(role, null, codepoints);
    }

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
        Italic.Dispose();
        Icons.Dispose();
    }
}

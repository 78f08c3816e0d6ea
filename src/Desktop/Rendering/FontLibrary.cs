using Pellam.Engine;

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

    public static readonly string[] IconCandidates =
    [
        "/usr/share/fonts/truetype/font-awesome/fontawesome-webfont.ttf",
        "/usr/share/fonts-font-awesome/fonts/fontawesome-webfont.ttf",
    ];

    public FontLibrary(IEnumerable<int> iconCodepoints)
    {
        Regular = Load("text", RegularCandidates, GlyphFont.LatinCodepoints());
        Bold = Load("bold", BoldCandidates, GlyphFont.LatinCodepoints());
        Icons = Load("icons", IconCandidates, iconCodepoints);
    }

    public GlyphFont Regular { get; }

    public GlyphFont Bold { get; }

    public GlyphFont Icons { get; }

    /// <summary>Called once per frame before drawing: picks up characters asked for last frame.</summary>
    public void Refresh()
    {
        Regular.Refresh();
        Bold.Refresh();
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
        Icons.Dispose();
    }
}

using SkiaSharp;

namespace Pellam.Tools.Content;

/// <summary>
/// The typefaces the sample content is drawn with: Roboto when the machine has it, DejaVu Sans
/// otherwise (both come from Debian font packages). Loaded from files so the result does not
/// depend on a font configuration.
/// </summary>
public sealed class Fonts : IDisposable
{
    private static readonly string[] Roots = { "/usr/share/fonts/truetype", "/usr/share/fonts" };

    public SKTypeface Heavy { get; }
    public SKTypeface Bold { get; }
    public SKTypeface Regular { get; }
    public SKTypeface Condensed { get; }
    public SKTypeface Mono { get; }

    /// <summary>The file of the mono font, for ffmpeg's drawtext.</summary>
    public string MonoFile { get; }

    public string SansFile { get; }

    private Fonts(string heavy, string bold, string regular, string condensed, string mono)
    {
        Heavy = Load(heavy);
        Bold = Load(bold);
        Regular = Load(regular);
        Condensed = Load(condensed);
        Mono = Load(mono);
        MonoFile = mono;
        SansFile = bold;
    }

    /// <summary>Finds the fonts; null with a message naming what is missing when there are none.</summary>
    public static Fonts? TryLoad(out string? error)
    {
        var heavy = Find("Roboto-Black.ttf", "DejaVuSans-Bold.ttf");
        var bold = Find("Roboto-Bold.ttf", "DejaVuSans-Bold.ttf");
        var regular = Find("Roboto-Regular.ttf", "DejaVuSans.ttf");
        var condensed = Find("RobotoCondensed-Bold.ttf", "DejaVuSansCondensed-Bold.ttf");
        var mono = Find("DejaVuSansMono-Bold.ttf", "NotoSansMono-Bold.ttf");
        if (heavy is null || bold is null || regular is null || condensed is null || mono is null)
        {
            error = "fonts not found under /usr/share/fonts: install the Debian packages fonts-dejavu-core and fonts-roboto";
            return null;
        }
        error = null;
        return new Fonts(heavy, bold, regular, condensed, mono);
    }

    private static string? Find(params string[] names)
    {
        foreach (var name in names)
            foreach (var root in Roots)
            {
                if (!Directory.Exists(root)) continue;
                var hit = Directory.EnumerateFiles(root, name, SearchOption.AllDirectories).Order(StringComparer.Ordinal).FirstOrDefault();
                if (hit is not null) return hit;
            }
        return null;
    }

    private static SKTypeface Load(string file) =>
        SKTypeface.FromFile(file) ?? throw new InvalidOperationException($"font file cannot be read: {file}");

    public void Dispose()
    {
        Heavy.Dispose();
        Bold.Dispose();
        Regular.Dispose();
        Condensed.Dispose();
        Mono.Dispose();
    }
}

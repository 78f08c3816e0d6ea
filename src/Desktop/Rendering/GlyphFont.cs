using System.Numerics;
using Pellam.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Pellam.Desktop.Rendering;

/// <summary>
/// A TTF font drawn from glyph atlases made on demand, one per whole pixel size, so text is
/// drawn close to 1:1 and stays crisp. Widths come from one table of advances taken at a large
/// size and scaled, so measuring at any size (best fit tries many) never builds an atlas and
/// always agrees with what is drawn. Characters the atlases lack are added on the next frame.
/// </summary>
public sealed class GlyphFont : IDisposable
{
    /// <summary>Pixel size the advance table is taken at.</summary>
    public const int MetricsSize = 128;

    /// <summary>Atlases kept before the least recently used is released.</summary>
    public const int MaxAtlases = 24;

    private readonly string? path;
    private byte[]? fileData;
    private readonly SortedSet<int> codepoints;
    private readonly HashSet<int> tried = new();
    private readonly Dictionary<int, float> advances = new();
    private readonly Dictionary<int, Atlas> atlases = new();
    private bool stale;
    private int useCounter;
    private float fallbackAdvance = 0.5f;

    private sealed class Atlas
    {
        public Font Font;
        public Dictionary<int, int> Index = new();
        public int LastUse;
    }

    /// <param name="path">The TTF file; null uses Raylib's built-in bitmap font (ASCII only).</param>
    public GlyphFont(string name, string? path, IEnumerable<int> initialCodepoints)
    {
        Name = name;
        this.path = path;
        codepoints = new SortedSet<int>(initialCodepoints);
        foreach (var c in codepoints) tried.Add(c);
        LoadMetrics();
    }

    public string Name { get; }

    public string? Path => path;

    /// <summary>Line height as a multiple of the font size (the font's ascent to descent).</summary>
    public float LineHeightFactor => 1f;

    public bool Has(int codepoint) => advances.ContainsKey(codepoint);

    /// <summary>How far the pen moves for <paramref name="codepoint"/> at <paramref name="size"/> pixels.</summary>
    public float Advance(int codepoint, float size)
    {
        if (advances.TryGetValue(codepoint, out var a)) return a * size;
        Request(codepoint);
        return fallbackAdvance * size;
    }

    /// <summary>Width of one line of text at <paramref name="size"/> pixels.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes()) width += Advance(rune.Value, size);
        return width;
    }

    /// <summary>Draws one line with its em box's top-left at (x, y).</summary>
    public void DrawLine(ReadOnlySpan<char> text, float x, float y, float size, Color tint)
    {
        if (size <= 0.5f || tint.A == 0) return;
        var atlas = AtlasFor(size);
        var pen = x;
        foreach (var rune in text.EnumerateRunes())
        {
            DrawGlyph(atlas, rune.Value, pen, y, size, tint);
            pen += Advance(rune.Value, size);
        }
    }

    /// <summary>Draws one character with its em box's top-left at (x, y).</summary>
    public void DrawCodepoint(int codepoint, float x, float y, float size, Color tint)
    {
        if (size <= 0.5f || tint.A == 0) return;
        DrawGlyph(AtlasFor(size), codepoint, x, y, size, tint);
    }

    private static unsafe void DrawGlyph(Atlas atlas, int codepoint, float x, float y, float size, Color tint)
    {
        if (codepoint == ' ' || !atlas.Index.TryGetValue(codepoint, out var i))
        {
            if (codepoint == ' ' || !atlas.Index.TryGetValue('?', out i)) return;
        }
        var font = atlas.Font;
        var rec = font.Recs[i];
        if (rec.Width <= 0 || rec.Height <= 0) return;
        var glyph = font.Glyphs[i];
        var s = size / font.BaseSize;
        var pad = font.GlyphPadding;
        // Whole-pixel placement keeps 1:1 glyphs sharp.
        var dx = MathF.Round(x + glyph.OffsetX * s) - pad * s;
        var dy = MathF.Round(y + glyph.OffsetY * s) - pad * s;
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dst = new Rectangle(dx, dy, src.Width * s, src.Height * s);
        Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, tint);
    }

    /// <summary>Rebuilds the atlases when new characters were asked for; called once per frame before drawing.</summary>
    public void Refresh()
    {
        if (!stale) return;
        stale = false;
        foreach (var a in atlases.Values) Raylib.UnloadFont(a.Font);
        atlases.Clear();
        LoadMetrics();
        Log.Info($"Font {Name}: atlases rebuilt with {codepoints.Count} characters");
    }

    private void Request(int codepoint)
    {
        if (path is null || codepoint < 0x20 || !tried.Add(codepoint)) return;
        codepoints.Add(codepoint);
        stale = true;
    }

    private Atlas AtlasFor(float size)
    {
        var px = Math.Clamp((int)MathF.Round(size), 4, 512);
        if (!atlases.TryGetValue(px, out var atlas))
        {
            if (atlases.Count >= MaxAtlases) ReleaseOldest();
            atlas = new Atlas { Font = LoadAtSize(px) };
            BuildIndex(atlas);
            atlases.Add(px, atlas);
        }
        atlas.LastUse = ++useCounter;
        return atlas;
    }

    private void ReleaseOldest()
    {
        var oldest = -1;
        var age = int.MaxValue;
        foreach (var (px, a) in atlases)
        {
            if (a.LastUse >= age) continue;
            age = a.LastUse;
            oldest = px;
        }
        if (oldest < 0) return;
        if (path is not null) Raylib.UnloadFont(atlases[oldest].Font);
        atlases.Remove(oldest);
    }

    private Font LoadAtSize(int px)
    {
        if (path is null) return Raylib.GetFontDefault();
        var cps = codepoints.ToArray();
        var font = Raylib.LoadFontEx(path, px, cps, cps.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static unsafe void BuildIndex(Atlas atlas)
    {
        for (var i = 0; i < atlas.Font.GlyphCount; i++) atlas.Index.TryAdd(atlas.Font.Glyphs[i].Value, i);
    }

    // Metrics come from the font data alone (no graphics context), so headless runs lay text out exactly as the window does.
    private unsafe void LoadMetrics()
    {
        advances.Clear();
        if (path is null)
        {
            var font = Raylib.GetFontDefault();
            // The built-in font is spaced by Raylib's own rule: one pixel per 10 of size.
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                advances[g.Value] = (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width) / (float)font.BaseSize + 0.1f;
            }
        }
        else
        {
            fileData ??= File.ReadAllBytes(path);
            var cps = codepoints.ToArray();
            fixed (byte* data = fileData)
            fixed (int* cp = cps)
            {
                var glyphs = Raylib.LoadFontData(data, fileData.Length, MetricsSize, cp, cps.Length, FontType.Default);
                if (glyphs is null)
                {
                    Log.Error($"Font {Name}: {path} could not be read");
                }
                else
                {
                    for (var i = 0; i < cps.Length; i++)
                    {
                        var g = glyphs[i];
                        var adv = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
                        // Raylib leaves a character the font lacks with neither advance nor picture.
                        if (adv == 0) continue;
                        advances[g.Value] = adv / (float)MetricsSize;
                    }
                    Raylib.UnloadFontData(glyphs, cps.Length);
                }
            }
        }
        if (advances.TryGetValue('n', out var n)) fallbackAdvance = n;
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values)
            if (path is not null) Raylib.UnloadFont(a.Font);
        atlases.Clear();
    }

    /// <summary>Latin-1 and Latin Extended-A (Spanish and the other western languages) plus the usual typographic marks.</summary>
    public static IEnumerable<int> LatinCodepoints()
    {
        for (var c = 0x20; c <= 0x7E; c++) yield return c;
        for (var c = 0xA0; c <= 0x17F; c++) yield return c;
        foreach (var c in "–—‘’‚“”„•…€™←→↑↓✓") yield return c;
    }
}

using System.Numerics;

namespace Pellam.Engine;

/// <summary>
/// How a surface looks: named colour, texture and number slots plus a render mode. The usual
/// slots have properties: "_Color" (<see cref="Color"/>, multiplied with the main texture and the
/// vertex colours), "_MainTex" (<see cref="MainTexture"/>, with a scale and offset on the uvs),
/// "_EmissionColor" and "_EmissionMap" (added after lighting: emission colour × emission map;
/// black means none), "_Cutoff" (alpha threshold of <see cref="RenderMode.Cutout"/>). With the
/// keyword <see cref="AlphaBesideKeyword"/> the main texture is a picture whose left half is the
/// colour and whose right half is the opacity as grey (what a film without an alpha channel
/// carries); the uvs span the colour half.
/// Shader names starting with "Unlit" are drawn without lighting. Hosts re-read a material
/// when its <see cref="Version"/> changes.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";
    public const string EmissionColorProperty = "_EmissionColor";
    public const string EmissionMapProperty = "_EmissionMap";
    public const string CutoffProperty = "_Cutoff";

    /// <summary>The main texture carries its opacity as grey in its right half, beside the colour in its left.</summary>
    public const string AlphaBesideKeyword = "_ALPHA_BESIDE";

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector2 Scale, Vector2 Offset)> placements = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    private RenderMode renderMode;
    private int? renderQueue;
    private string shaderName;
    private bool doubleSided;

    public Material(string shaderName = "Standard")
    {
        this.shaderName = shaderName;
        colors[ColorProperty] = Engine.Color.White;
        colors[EmissionColorProperty] = Engine.Color.Black;
        textures[MainTextureProperty] = null;
        textures[EmissionMapProperty] = null;
        floats[CutoffProperty] = 0.5f;
    }

    /// <summary>A copy with its own slots (the textures themselves stay shared).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        shaderName = source.shaderName;
        colors = new Dictionary<string, Color>(source.colors, StringComparer.Ordinal);
        textures = new Dictionary<string, Texture2D?>(source.textures, StringComparer.Ordinal);
        floats = new Dictionary<string, float>(source.floats, StringComparer.Ordinal);
        placements = new Dictionary<string, (Vector2, Vector2)>(source.placements, StringComparer.Ordinal);
        keywords = new HashSet<string>(source.keywords, StringComparer.Ordinal);
        renderMode = source.renderMode;
        renderQueue = source.renderQueue;
        doubleSided = source.doubleSided;
    }

    public string Name { get; set; } = "Material";

    public int Version { get; private set; }

    public string ShaderName
    {
        get => shaderName;
        set { shaderName = value ?? "Standard"; Changed(); }
    }

    /// <summary>True for shaders drawn without lighting (names starting with "Unlit").</summary>
    public bool IsUnlit => shaderName.StartsWith("Unlit", StringComparison.OrdinalIgnoreCase);

    public RenderMode RenderMode
    {
        get => renderMode;
        set { renderMode = value; Changed(); }
    }

    /// <summary>Both sides drawn (no back-face culling).</summary>
    public bool DoubleSided
    {
        get => doubleSided;
        set { doubleSided = value; Changed(); }
    }

    /// <summary>Draw order: 2000 opaque, 2450 cutout, 3000 transparent unless set; higher draws later.</summary>
    public int RenderQueue
    {
        get => renderQueue ?? renderMode switch { RenderMode.Transparent => 3000, RenderMode.Cutout => 2450, _ => 2000 };
        set { renderQueue = value; Changed(); }
    }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public Color EmissionColor
    {
        get => GetColor(EmissionColorProperty);
        set => SetColor(EmissionColorProperty, value);
    }

    public Texture2D? EmissionMap
    {
        get => GetTexture(EmissionMapProperty);
        set => SetTexture(EmissionMapProperty, value);
    }

    public bool HasProperty(string name) =>
        colors.ContainsKey(name) || textures.ContainsKey(name) || floats.ContainsKey(name);

    public IEnumerable<string> ColorPropertyNames => colors.Keys;

    public IEnumerable<string> TexturePropertyNames => textures.Keys;

    public IEnumerable<string> FloatPropertyNames => floats.Keys;

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Changed();
    }

    /// <summary>The colour in the slot; transparent black for a slot never set.</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Engine.Color.Clear;

    public void SetTexture(string name, Texture2D? texture)
    {
        textures[name] = texture;
        Changed();
    }

    public Texture2D? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Changed();
    }

    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetTextureScale(string name, Vector2 scale)
    {
        placements[name] = (scale, GetTextureOffset(name));
        Changed();
    }

    /// <summary>How often the texture repeats across the uvs; (1, 1) unless set.</summary>
    public Vector2 GetTextureScale(string name) => placements.TryGetValue(name, out var p) ? p.Scale : Vector2.One;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        placements[name] = (GetTextureScale(name), offset);
        Changed();
    }

    /// <summary>Added to the scaled uvs: sampled at uv × scale + offset.</summary>
    public Vector2 GetTextureOffset(string name) => placements.TryGetValue(name, out var p) ? p.Offset : Vector2.Zero;

    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword)) Changed();
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword)) Changed();
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public IReadOnlyCollection<string> Keywords => keywords;

    /// <summary>True when the main texture holds colour and opacity side by side (<see cref="AlphaBesideKeyword"/>).</summary>
    public bool AlphaBeside
    {
        get => keywords.Contains(AlphaBesideKeyword);
        set
        {
            if (value) EnableKeyword(AlphaBesideKeyword);
            else DisableKeyword(AlphaBesideKeyword);
        }
    }

    /// <summary>Copies every slot and setting of another material into this one.</summary>
    public void CopyPropertiesFrom(Material other)
    {
        colors.Clear();
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        textures.Clear();
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
        floats.Clear();
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        placements.Clear();
        foreach (var kv in other.placements) placements[kv.Key] = kv.Value;
        keywords.Clear();
        keywords.UnionWith(other.keywords);
        renderMode = other.renderMode;
        renderQueue = other.renderQueue;
        doubleSided = other.doubleSided;
        shaderName = other.shaderName;
        Changed();
    }

    private void Changed() => Version++;

    public override string ToString() => $"{Name} ({shaderName}, {renderMode})";
}

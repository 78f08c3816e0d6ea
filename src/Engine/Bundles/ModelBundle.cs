using System.IO.Compression;
using System.Security.Cryptography;

namespace Pellam.Engine;

/// <summary>
/// A downloaded bundle of model templates: a zip archive holding <see cref="BundleManifest.FileName"/>
/// and one binary glTF (".glb") per model, listed in the manifest in order with its size and
/// SHA-256. Reading checks every entry against the manifest and decodes every model, so it may
/// run off the main thread; copies of the templates are then made on the main thread, one
/// <see cref="Instantiate"/> at a time. A bundle that does not match its manifest is refused
/// whole, never half used. A model's sounds travel beside it as
/// "assets/sounds/MODEL/OBJECT.wav": the sound of the model's object of that name.
/// </summary>
public sealed class ModelBundle
{
    /// <summary>The file extension of the model templates inside a bundle.</summary>
    public const string TemplateExtension = ".glb";

    /// <summary>The folder of the models' sounds inside a bundle, one subfolder per model.</summary>
    public const string SoundFolder = "assets/sounds/";

    /// <summary>The largest sound a bundle may carry.</summary>
    public const long MaxSoundBytes = 16 << 20;

    private readonly List<string> names;
    private readonly Dictionary<string, (ModelAsset Asset, IReadOnlyList<AnimationClip> Clips)> templates;
    private readonly Dictionary<string, List<(string Object, byte[] Data)>> sounds;

    private ModelBundle(int version, List<string> names, Dictionary<string, (ModelAsset, IReadOnlyList<AnimationClip>)> templates,
        Dictionary<string, List<(string, byte[])>> sounds)
    {
        Version = version;
        this.names = names;
        this.templates = templates;
        this.sounds = sounds;
    }

    /// <summary>The version the bundle's manifest states.</summary>
    public int Version { get; }

    /// <summary>False once <see cref="Unload"/> ran: the templates are gone, copies made earlier stay.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>Every entry of the bundle (folder, name and extension), in the manifest's order.</summary>
    public IReadOnlyList<string> GetAllAssetNames() => IsLoaded ? names : [];

    /// <summary>The name a model is asked for by: the entry's file name without folder and extension.</summary>
    public static string AssetNameOf(string entry) => Path.GetFileNameWithoutExtension(entry);

    /// <summary>True when the bundle holds a model template of that name (exact, case-sensitive).</summary>
    public bool Contains(string assetName) => IsLoaded && templates.ContainsKey(assetName);

    /// <summary>
    /// Makes a copy of the named template under <paramref name="parent"/>, with its animation clips
    /// on an <see cref="Animation"/> that does not play by itself; null when there is no such model.
    /// </summary>
    public GameObject? Instantiate(string assetName, Transform? parent = null)
    {
        if (!IsLoaded || !templates.TryGetValue(assetName, out var t)) return null;
        var copy = t.Asset.Instantiate(parent, addColliders: true);
        if (t.Clips.Count > 0)
        {
            var animation = copy.AddComponent<Animation>();
            animation.PlayAutomatically = false;
            foreach (var clip in t.Clips) animation.AddClip(clip, clip.Name);
        }
        return copy;
    }

    /// <summary>The named template's clip names, in the file's order (for the behaviours that drive them).</summary>
    public IReadOnlyList<string> ClipNames(string assetName) =>
        templates.TryGetValue(assetName, out var t) ? t.Clips.Select(c => c.Name).ToArray() : [];

    /// <summary>The named model's sounds (the object each belongs to, and the file's bytes), in the manifest's order.</summary>
    public IReadOnlyList<(string Object, byte[] Data)> Sounds(string assetName) =>
        IsLoaded && sounds.TryGetValue(assetName, out var list) ? list : [];

    /// <summary>The model and object a sound entry belongs to, or null for an entry that is not a model's sound.</summary>
    public static (string Model, string Object)? SoundOf(string entry)
    {
        if (!entry.StartsWith(SoundFolder, StringComparison.Ordinal)) return null;
        var parts = entry[SoundFolder.Length..].Split('/');
        if (parts.Length != 2 || parts[0].Length == 0 || !string.Equals(Path.GetExtension(parts[1]), ".wav", StringComparison.OrdinalIgnoreCase)) return null;
        var name = Path.GetFileNameWithoutExtension(parts[1]);
        return name.Length == 0 ? null : (parts[0], name);
    }

    /// <summary>Lets the templates go; the objects made from them keep their meshes.</summary>
    public void Unload()
    {
        IsLoaded = false;
        templates.Clear();
        sounds.Clear();
    }

    /// <summary>Reads and checks a bundle file's bytes; null with <paramref name="error"/> when it cannot be used.</summary>
    public static ModelBundle? Load(byte[] data, out string error)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            var manifestEntry = zip.GetEntry(BundleManifest.FileName);
            if (manifestEntry is null)
            {
                error = $"the bundle has no {BundleManifest.FileName}";
                return null;
            }
            var manifest = BundleManifest.Parse(ReadAll(manifestEntry, 1 << 20), out error);
            if (manifest is null) return null;

            var names = new List<string>();
            var templates = new Dictionary<string, (ModelAsset, IReadOnlyList<AnimationClip>)>(StringComparer.Ordinal);
            var sounds = new Dictionary<string, List<(string, byte[])>>(StringComparer.Ordinal);
            foreach (var item in manifest.Assets)
            {
                var entry = zip.GetEntry(item.Name);
                if (entry is null)
                {
                    error = $"the bundle lacks its asset '{item.Name}'";
                    return null;
                }
                if (entry.Length != item.Bytes)
                {
                    error = $"the asset '{item.Name}' has {entry.Length} bytes, the manifest says {item.Bytes}";
                    return null;
                }
                var sound = SoundOf(item.Name);
                if (sound is not null && item.Bytes > MaxSoundBytes)
                {
                    error = $"the sound '{item.Name}' is larger than a model's sound may be";
                    return null;
                }
                var bytes = ReadAll(entry, item.Bytes);
                if (Convert.ToHexStringLower(SHA256.HashData(bytes)) != item.Sha256)
                {
                    error = $"the asset '{item.Name}' does not match its checksum";
                    return null;
                }
                names.Add(item.Name);
                if (sound is { } s)
                {
                    if (bytes.Length < 12 || bytes[0] != 'R' || bytes[1] != 'I' || bytes[2] != 'F' || bytes[3] != 'F' || bytes[8] != 'W' || bytes[9] != 'A')
                    {
                        error = $"the sound '{item.Name}' is not a WAVE file";
                        return null;
                    }
                    if (!sounds.TryGetValue(s.Model, out var list)) sounds[s.Model] = list = [];
                    list.Add((s.Object, bytes));
                    continue;
                }
                if (!string.Equals(Path.GetExtension(item.Name), TemplateExtension, StringComparison.OrdinalIgnoreCase)) continue;
                var name = AssetNameOf(item.Name);
                var asset = ModelAsset.LoadGltf(bytes, name, out var modelError);
                if (asset is null)
                {
                    error = $"the model '{item.Name}' cannot be read: {modelError}";
                    return null;
                }
                templates[name] = (asset, GltfClips.Read(bytes));
            }
            error = "";
            var stray = sounds.Keys.FirstOrDefault(m => !templates.ContainsKey(m));
            if (stray is not null)
            {
                error = $"the bundle has sounds for '{stray}' but no such model";
                return null;
            }
            return new ModelBundle(manifest.Version, names, templates, sounds);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            error = "the bundle is not a readable archive: " + e.Message;
            return null;
        }
    }

    private static byte[] ReadAll(ZipArchiveEntry entry, long limit)
    {
        if (entry.Length > limit) throw new InvalidDataException($"'{entry.FullName}' is larger than it may be");
        using var stream = entry.Open();
        var buffer = new byte[entry.Length];
        stream.ReadExactly(buffer);
        return buffer;
    }
}

using System.Numerics;

namespace Pellam.Engine;

/// <summary>
/// A 3D model read from a glTF/GLB or OBJ file: a node tree with meshes, materials and textures,
/// converted to the engine's left-handed axes by mirroring x (x → −x, rotations mirrored; the
/// triangle order is kept, since the mirror also flips handedness), so the model's own front (+z in glTF) stays +z; glTF texture
/// coordinates (origin top-left) become bottom-left ones. Loading needs no world and may run off
/// the main thread; <see cref="Instantiate"/> then makes objects, as often as needed, sharing the
/// meshes and materials. Failures come back as an error text, never as an exception.
/// </summary>
public sealed class ModelAsset
{
    internal ModelAsset(string name, ModelNode root, List<string> warnings)
    {
        Name = name;
        Root = root;
        Warnings = warnings;
        var meshes = new List<Mesh>();
        var materials = new List<Material>();
        foreach (var n in root.DepthFirst())
        {
            if (n.Mesh is not null && !meshes.Contains(n.Mesh)) meshes.Add(n.Mesh);
            foreach (var m in n.Materials)
                if (!materials.Contains(m)) materials.Add(m);
        }
        Meshes = meshes;
        Materials = materials;
        var textures = new List<Texture2D>();
        foreach (var m in materials)
            foreach (var slot in m.TexturePropertyNames)
                if (m.GetTexture(slot) is { } t && !textures.Contains(t)) textures.Add(t);
        Textures = textures;
    }

    public string Name { get; }

    public ModelNode Root { get; }

    public IReadOnlyList<Mesh> Meshes { get; }

    public IReadOnlyList<Material> Materials { get; }

    public IReadOnlyList<Texture2D> Textures { get; }

    /// <summary>What was read only in part (an unknown material, a texture that did not decode...).</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>Bounds of all meshes in the root's space, at the nodes' poses.</summary>
    public Bounds Bounds
    {
        get
        {
            Bounds? all = null;
            Visit(Root, Matrix4x4.Identity, ref all, top: true);
            return all ?? default;
        }
    }

    private static void Visit(ModelNode node, Matrix4x4 parent, ref Bounds? all, bool top)
    {
        var local = top ? Matrix4x4.Identity
            : Matrix4x4.CreateScale(node.LocalScale) * Matrix4x4.CreateFromQuaternion(node.LocalRotation) * Matrix4x4.CreateTranslation(node.LocalPosition);
        var m = local * parent;
        if (node.Mesh is { VertexCount: > 0 } mesh)
        {
            var b = mesh.Bounds.Transform(m);
            all = all is { } a ? a.Encapsulate(b) : b;
        }
        foreach (var c in node.Children) Visit(c, m, ref all, top: false);
    }

    // --- loading -------------------------------------------------------------------------------

    /// <summary>Reads GLB bytes or glTF JSON; external buffers and images come from <paramref name="resolveFile"/> (by relative name).</summary>
    public static ModelAsset? LoadGltf(byte[] data, string name, out string error, Func<string, byte[]?>? resolveFile = null) =>
        GltfImporter.Load(data, name, resolveFile, out error);

    /// <summary>Reads OBJ text; material libraries and textures come from <paramref name="resolveFile"/> (by relative name).</summary>
    public static ModelAsset? LoadObj(string text, string name, out string error, Func<string, byte[]?>? resolveFile = null) =>
        ObjImporter.Load(text, name, resolveFile, out error);

    /// <summary>Reads a model by its file name's extension (.glb, .gltf, .obj).</summary>
    public static ModelAsset? Load(byte[] data, string fileName, out string error, Func<string, byte[]?>? resolveFile = null)
    {
        var name = Path.GetFileNameWithoutExtension(fileName);
        switch (Path.GetExtension(fileName).ToLowerInvariant())
        {
            case ".glb":
            case ".gltf":
                return LoadGltf(data, name, out error, resolveFile);
            case ".obj":
                return LoadObj(System.Text.Encoding.UTF8.GetString(data), name, out error, resolveFile);
            default:
                error = $"'{fileName}' is not a model file this engine reads (.glb, .gltf, .obj)";
                return null;
        }
    }

    /// <summary>Reads a model file; the files it refers to must lie in the same folder or below it.</summary>
    public static ModelAsset? LoadFile(string path, out string error)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"model file '{path}' could not be read: {ex.Message}";
            return null;
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        return Load(data, Path.GetFileName(path), out error, FolderResolver(folder));
    }

    /// <summary>Reads a model file and logs what went wrong; null on failure.</summary>
    public static ModelAsset? LoadFile(string path)
    {
        var asset = LoadFile(path, out var error);
        if (asset is null)
        {
            Log.Error($"Model '{path}' could not be loaded: {error}");
            return null;
        }
        foreach (var w in asset.Warnings) Log.Warning($"Model '{path}': {w}");
        return asset;
    }

    /// <summary>Resolves relative names inside <paramref name="folder"/>; names that would leave it resolve to nothing.</summary>
    public static Func<string, byte[]?> FolderResolver(string folder)
    {
        var root = Path.GetFullPath(folder);
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return relative =>
        {
            if (string.IsNullOrWhiteSpace(relative)) return null;
            var name = Uri.UnescapeDataString(relative).Replace('\\', '/');
            if (Path.IsPathRooted(name)) return null;
            var full = Path.GetFullPath(Path.Combine(root, name));
            if (!full.StartsWith(prefix, StringComparison.Ordinal)) return null;
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        };
    }

    // --- objects ---------------------------------------------------------------------------------

    /// <summary>
    /// Makes the model's objects in the current world: one object per node (the root named after the
    /// model), with a <see cref="MeshFilter"/> and <see cref="MeshRenderer"/> (or a
    /// <see cref="SkinnedMeshRenderer"/>) where a node has a mesh, and a <see cref="MeshCollider"/>
    /// on those when <paramref name="addColliders"/>.
    /// </summary>
    public GameObject Instantiate(Transform? parent = null, bool addColliders = false)
    {
        var made = new Dictionary<ModelNode, Transform>();
        var root = Make(Root, parent, made, addColliders);
        foreach (var (node, t) in made)
        {
            if (!node.Skinned || t.GetComponent<SkinnedMeshRenderer>() is not { } skinned) continue;
            skinned.Bones = node.Bones.Select(b => made.TryGetValue(b, out var bt) ? bt : null).OfType<Transform>().ToArray();
            skinned.RootBone = skinned.Bones.FirstOrDefault();
        }
        return root.GameObject;
    }

    private static Transform Make(ModelNode node, Transform? parent, Dictionary<ModelNode, Transform> made, bool addColliders)
    {
        var go = new GameObject(node.Name);
        var t = go.Transform;
        if (parent is not null) t.SetParent(parent, false);
        t.LocalPosition = node.LocalPosition;
        t.LocalRotation = node.LocalRotation;
        t.LocalScale = node.LocalScale;
        made[node] = t;
        if (node.Mesh is not null)
        {
            if (node.Skinned)
            {
                var r = go.AddComponent<SkinnedMeshRenderer>();
                r.SharedMesh = node.Mesh;
                r.SharedMaterials = node.Materials;
            }
            else
            {
                go.AddComponent<MeshFilter>().SharedMesh = node.Mesh;
                go.AddComponent<MeshRenderer>().SharedMaterials = node.Materials;
            }
            if (addColliders) go.AddComponent<MeshCollider>().SharedMesh = node.Mesh;
        }
        foreach (var c in node.Children) Make(c, t, made, addColliders);
        return t;
    }

    public override string ToString() => $"{Name} ({Meshes.Count} meshes, {Materials.Count} materials)";
}

/*
 * Reads glTF bytes with SharpGLTF and rebuilds the scene as a tree of engine nodes carrying
 * meshes, materials and textures. Load parses the bytes and hands the model to a Converter, which
 * walks the scene depth first and then links skins to their joints in a second pass. Positions,
 * normals and rotations are mirrored in x and texture v is flipped, so these conversions must stay
 * in step with each other. Caches keyed by glTF index let nodes share meshes, materials and
 * images. Problems confined to one part become warnings on the asset, while an exception ends the
 * load with null and an error text.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using G = SharpGLTF.Schema2;

namespace Pellam.Engine;

/// <summary>glTF 2.0 (JSON or binary) into a <see cref="ModelAsset"/>, on SharpGLTF.</summary>
internal static class GltfImporter
{
    /// <summary>
    /// Returns null exactly when error is filled; on success error stays empty and lesser problems
    /// are in the asset's warnings. resolveFile is asked for files the model refers to by name, so
    /// a self-contained model loads with it null.
    /// </summary>
    public static ModelAsset? Load(byte[] data, string name, Func<string, byte[]?>? resolveFile, out string error)
    {
        error = "";
        if (data is null || data.Length == 0)
        {
            error = "the glTF data is empty";
            return null;
        }
        // Parsing and converting have separate try blocks so that the error text tells an
        // unreadable file from a readable one that could not be converted.
        ModelRoot model;
        try
        {
            var context = ReadContext.Create(file =>
            {
                var bytes = resolveFile?.Invoke(file);
                // Thrown inside the library's read, this reaches the catch below and turns a
                // missing companion file into an ordinary load error.
                if (bytes is null) throw new FileNotFoundException($"'{file}' was not found next to the model");
                return new ArraySegment<byte>(bytes);
            });
            // TryFix lets the library repair small faults in the model where it can, instead of
            // rejecting them outright.
            context = context.WithSettingsFrom(new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
            using var stream = new MemoryStream(data, writable: false);
            model = context.ReadSchema2(stream);
        }
        catch (Exception ex)
        {
            error = $"not a readable glTF model: {FirstLine(ex.Message)}";
            return null;
        }

        try
        {
            return new Converter(model, name).Run();
        }
        catch (Exception ex)
        {
            error = $"the glTF model could not be converted: {FirstLine(ex.Message)}";
            return null;
        }
    }

    private static string FirstLine(string s)
    {
        // Cuts at the line feed and lets Trim drop a carriage return left before it: "bad\r\nmore"
        // gives "bad".
        var i = s.IndexOf('\n');
        return (i < 0 ? s : s[..i]).Trim();
    }

    /// <summary>Right-handed glTF to our left-handed axes: mirror x.</summary>
    internal static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Mirroring x keeps a turn about x and reverses turns about y and z. A quarter turn about y,
    /// (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707).
    /// </summary>
    internal static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>
    /// Holds the state of a single load: the caches and warnings are filled as Run proceeds and are
    /// not reset, so each load makes a new instance.
    /// </summary>
    private sealed class Converter
    {
        private readonly ModelRoot model;
        private readonly string name;
        private readonly List<string> warnings = new();
        private readonly Dictionary<int, (Mesh Mesh, List<Engine.Material> Materials)> meshes = new();
        private readonly Dictionary<int, Engine.Material> materials = new();
        /// <summary>
        /// A null value records an image that failed to decode, so that it is neither tried nor
        /// warned about again.
        /// </summary>
        private readonly Dictionary<int, Texture2D?> images = new();
        /// <summary>
        /// Filled by ConvertNode and read by Run to turn a skin's joints into the nodes made for
        /// them.
        /// </summary>
        private readonly Dictionary<G.Node, ModelNode> nodes = new();
        private Engine.Material? fallback;

        public Converter(ModelRoot model, string name)
        {
            this.model = model;
            this.name = name;
        }

        public ModelAsset Run()
        {
            var root = new ModelNode(name);
            var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
            // A model without a scene still yields an asset, with an empty root and this warning,
            // not an error.
            if (scene is null) warnings.Add("the file has no scene; nothing to show");
            else
                foreach (var n in scene.VisualChildren) root.Children.Add(ConvertNode(n));
            // Bones are linked after the whole tree exists, because a joint may be converted later
            // than the node whose skin uses it.
            foreach (var (gnode, node) in nodes)
            {
                if (gnode.Skin is not { } skin) continue;
                for (var j = 0; j < skin.JointsCount; j++)
                {
                    var joint = skin.Joints[j];
                    if (nodes.TryGetValue(joint, out var jn)) node.Bones.Add(jn);
                }
            }
            return new ModelAsset(name, root, warnings);
        }

        private ModelNode ConvertNode(G.Node n)
        {
            var node = new ModelNode(string.IsNullOrEmpty(n.Name) ? $"Node{n.LogicalIndex}" : n.Name);
            nodes[n] = node;
            var local = n.LocalTransform.GetDecomposed();
            node.LocalPosition = Mirror(local.Translation);
            node.LocalRotation = Quaternion.Normalize(Mirror(local.Rotation));
            // Scale is copied as it is: mirroring an axis before and after a scale along the axes
            // cancels out.
            node.LocalScale = local.Scale;
            if (n.Mesh is { } gm)
            {
                var (mesh, mats) = ConvertMesh(gm);
                // A mesh whose primitives were all skipped has no vertices; the node then stays
                // without a mesh but still carries its children.
                if (mesh.VertexCount > 0)
                {
                    node.Mesh = mesh;
                    node.Materials.AddRange(mats);
                    node.Skinned = n.Skin is not null;
                }
            }
            foreach (var c in n.VisualChildren) node.Children.Add(ConvertNode(c));
            return node;
        }

        /// <summary>
        /// Merges the primitives into one mesh with a sub-mesh and a material for each. Skipped
        /// primitives leave before any list grows, so subMeshes and mats keep matching indices, and
        /// normals, uvs and colors stay as long as positions.
        /// </summary>
        private (Mesh, List<Engine.Material>) ConvertMesh(G.Mesh gm)
        {
            if (meshes.TryGetValue(gm.LogicalIndex, out var done)) return done;
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uvs = new List<Vector2>();
            var colors = new List<Engine.Color>();
            var subMeshes = new List<int[]>();
            var mats = new List<Engine.Material>();
            bool allNormals = true, anyUv = false, anyColor = false;
            foreach (var prim in gm.Primitives)
            {
                if (prim.DrawPrimitiveType is not (G.PrimitiveType.TRIANGLES or G.PrimitiveType.TRIANGLE_STRIP or G.PrimitiveType.TRIANGLE_FAN))
                {
                    warnings.Add($"mesh '{gm.Name}': {prim.DrawPrimitiveType} primitives are not drawn");
                    continue;
                }
                var posAccessor = prim.GetVertexAccessor("POSITION");
                if (posAccessor is null)
                {
                    warnings.Add($"mesh '{gm.Name}': a primitive without positions was skipped");
                    continue;
                }
                // Indices in a primitive count from its own first vertex. If four vertices are
                // already stored, its index 2 must become 6 in the merged mesh.
                var baseIndex = positions.Count;
                var pos = posAccessor.AsVector3Array();
                var count = pos.Count;
                foreach (var p in pos) positions.Add(Mirror(p));

                var nAcc = prim.GetVertexAccessor("NORMAL");
                if (nAcc is not null && nAcc.Count == count) foreach (var v in nAcc.AsVector3Array()) normals.Add(SafeNormal(Mirror(v)));
                else
                {
                    // One primitive without usable normals makes the whole mesh recalculate them;
                    // the zeros just keep the lists level until then.
                    allNormals = false;
                    for (var i = 0; i < count; i++) normals.Add(Vector3.Zero);
                }

                var uvAcc = prim.GetVertexAccessor("TEXCOORD_0");
                if (uvAcc is not null && uvAcc.Count == count)
                {
                    anyUv = true;
                    // Turns v upside down to match the engine's texture direction: 0.25 becomes
                    // 0.75. The texture offset in ConvertMaterial relies on this flip.
                    foreach (var v in uvAcc.AsVector2Array()) uvs.Add(new Vector2(v.X, 1f - v.Y));
                }
                else for (var i = 0; i < count; i++) uvs.Add(Vector2.Zero);

                var colAcc = prim.GetVertexAccessor("COLOR_0");
                if (colAcc is not null && colAcc.Count == count)
                {
                    anyColor = true;
                    // The 1 is the alpha given to colours stored without one.
                    foreach (var v in colAcc.AsColorArray(1f)) colors.Add(new Engine.Color(v.X, v.Y, v.Z, v.W));
                }
                else for (var i = 0; i < count; i++) colors.Add(Engine.Color.White);

                var tris = new List<int>();
                // The library splits strips and fans into single triangles here, so the rest
                // handles plain index triples.
                foreach (var (a, b, c) in prim.GetTriangleIndices())
                {
                    // Checked before baseIndex is added, since a bad index could otherwise land on
                    // another primitive's vertex. The exception fails the whole load.
                    if (a >= count || b >= count || c >= count || a < 0 || b < 0 || c < 0)
                        throw new InvalidDataException($"mesh '{gm.Name}' refers to vertex {Math.Max(a, Math.Max(b, c))} of {count}");
                    // The mirror also flips handedness, so a face seen counter-clockwise from its front stays so: same order.
                    tris.Add(baseIndex + a);
                    tris.Add(baseIndex + b);
                    tris.Add(baseIndex + c);
                }
                subMeshes.Add(tris.ToArray());
                mats.Add(prim.Material is null ? Fallback() : ConvertMaterial(prim.Material));
            }

            var mesh = new Mesh(string.IsNullOrEmpty(gm.Name) ? $"Mesh{gm.LogicalIndex}" : gm.Name)
            {
                Vertices = positions.ToArray(),
            };
            if (anyUv) mesh.Uvs = uvs.ToArray();
            if (anyColor) mesh.Colors = colors.ToArray();
            for (var s = 0; s < subMeshes.Count; s++) mesh.SetTriangles(subMeshes[s], s);
            if (allNormals && positions.Count > 0) mesh.Normals = normals.ToArray();
            else if (positions.Count > 0) mesh.RecalculateNormals();
            var result = (mesh, mats);
            meshes[gm.LogicalIndex] = result;
            return result;
        }

        /// <summary>
        /// Normalizing a zero vector would give NaN, so normals shorter than about 1e-10 (squared,
        /// 1e-20) become straight up.
        /// </summary>
        private static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;

        private Engine.Material Fallback() => fallback ??= new Engine.Material { Name = "Default-Material" };

        private Engine.Material ConvertMaterial(G.Material gm)
        {
            if (materials.TryGetValue(gm.LogicalIndex, out var done)) return done;
            var mat = new Engine.Material(gm.Unlit ? "Unlit/Texture" : "Standard")
            {
                Name = string.IsNullOrEmpty(gm.Name) ? $"Material{gm.LogicalIndex}" : gm.Name,
            };
            if (gm.FindChannel("BaseColor") is { } baseColor)
            {
                var c = ChannelColor(baseColor, Vector4.One);
                mat.Color = new Engine.Color(c.X, c.Y, c.Z, c.W);
                if (ChannelTexture(baseColor, mat.Name) is { } tex)
                {
                    mat.MainTexture = tex;
                    if (baseColor.TextureTransform is { } tt)
                    {
                        mat.MainTextureScale = tt.Scale;
                        // Carries the transform over to flipped v. With v = 1 - g, the glTF result
                        // g × s + o becomes v × s + (1 - s - o). For scale 0.5 and offset 0 the
                        // engine offset is 0.5, so v = 1 still samples 1.
                        mat.MainTextureOffset = new Vector2(tt.Offset.X, 1f - tt.Scale.Y - tt.Offset.Y);
                    }
                }
            }
            if (gm.FindChannel("Emissive") is { } emissive)
            {
                var c = ChannelColor(emissive, Vector4.Zero);
                float strength;
                try
                {
                    strength = emissive.GetFactor("EmissiveStrength");
                }
                catch (Exception)
                {
                    // A strength that cannot be read counts as 1, leaving the emissive colour
                    // unscaled.
                    strength = 1f;
                }
                mat.EmissionColor = new Engine.Color(c.X * strength, c.Y * strength, c.Z * strength);
                if (ChannelTexture(emissive, mat.Name) is { } tex)
                {
                    mat.EmissionMap = tex;
                    if (mat.EmissionColor == Engine.Color.Black) mat.EmissionColor = Engine.Color.White;
                }
                if (mat.EmissionColor != Engine.Color.Black) mat.EnableKeyword("_EMISSION");
            }
            // Other alpha modes keep the material's initial render mode, and the cutoff is taken
            // over for MASK alone.
            switch (gm.Alpha)
            {
                case AlphaMode.BLEND:
                    mat.RenderMode = Engine.RenderMode.Transparent;
                    break;
                case AlphaMode.MASK:
                    mat.RenderMode = Engine.RenderMode.Cutout;
                    mat.SetFloat(Engine.Material.CutoffProperty, gm.AlphaCutoff);
                    break;
            }
            mat.DoubleSided = gm.DoubleSided;
            materials[gm.LogicalIndex] = mat;
            return mat;
        }

        private static Vector4 ChannelColor(MaterialChannel channel, Vector4 fallbackColor)
        {
            try
            {
                return channel.Color;
            }
            catch (InvalidOperationException)
            {
                // The caller picks the neutral value: white for base colour, zero for emission.
                return fallbackColor;
            }
        }

        private Texture2D? ChannelTexture(MaterialChannel channel, string materialName)
        {
            var texture = channel.Texture;
            if (texture?.PrimaryImage is not { } image) return null;
            if (!images.TryGetValue(image.LogicalIndex, out var tex))
            {
                var bytes = image.Content.Content.ToArray();
                tex = bytes.Length == 0 ? null : Texture2D.FromEncoded(bytes);
                if (tex is null) warnings.Add($"material '{materialName}': image {image.LogicalIndex} ({image.Content.MimeType}) could not be decoded");
                else
                {
                    tex.Name = string.IsNullOrEmpty(image.Name) ? $"Image{image.LogicalIndex}" : image.Name;
                    // Wrap and filter are set once, when the image is first decoded; later
                    // channels using the same image get that texture with those settings.
                    if (channel.TextureSampler is { } sampler)
                    {
                        tex.WrapMode = sampler.WrapS switch
                        {
                            G.TextureWrapMode.CLAMP_TO_EDGE => Engine.TextureWrapMode.Clamp,
                            G.TextureWrapMode.MIRRORED_REPEAT => Engine.TextureWrapMode.Mirror,
                            _ => Engine.TextureWrapMode.Repeat,
                        };
                        tex.FilterMode = sampler.MagFilter == TextureInterpolationFilter.NEAREST ? Engine.FilterMode.Point : Engine.FilterMode.Bilinear;
                    }
                    else
                    {
                        // glTF's default sampler repeats.
                        tex.WrapMode = Engine.TextureWrapMode.Repeat;
                    }
                }
                images[image.LogicalIndex] = tex;
            }
            return tex;
        }
    }
}

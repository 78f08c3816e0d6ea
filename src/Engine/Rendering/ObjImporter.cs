/*
 * Turns OBJ text, and the MTL libraries it names, into a ModelAsset in two passes. Load makes a
 * new Parser for each call, and its Run first reads all lines into shared lists of positions,
 * colours, texture coordinates and normals, while faces collect as index triples under the current
 * object and material. Only then does BuildMesh turn each object that has faces into a mesh and a
 * node, looking up materials by name. A malformed OBJ line ends the load with an error text,
 * whereas trouble with libraries, materials or textures mostly becomes a warning and loading goes
 * on.
 */
using System.Globalization;
using System.Numerics;

namespace Pellam.Engine;

/// <summary>
/// Wavefront OBJ text (with simple MTL materials) into a <see cref="ModelAsset"/>: one node per
/// object or group, one sub-mesh per material used. OBJ is right-handed with v up, so x is
/// mirrored (which keeps the winding: front faces stay in front); texture coordinates are kept.
/// </summary>
internal static class ObjImporter
{
    /// <summary>
    /// Returns null exactly when error is non-empty. Text without faces, or null text, still gives
    /// an asset: it has no meshes and carries a warning.
    /// </summary>
    public static ModelAsset? Load(string text, string name, Func<string, byte[]?>? resolveFile, out string error)
    {
        error = "";
        try
        {
            return new Parser(name, resolveFile).Run(text ?? "");
        }
        catch (ObjFormatException ex)
        {
            // The message already names the line, so it is passed on unchanged; the general
            // handler below adds its own introduction instead. That one also catches what
            // resolveFile throws, such as an IOException while a library is being read.
            error = ex.Message;
            return null;
        }
        catch (Exception ex)
        {
            error = $"the OBJ model could not be read: {ex.Message}";
            return null;
        }
    }

    private sealed class ObjFormatException(string message) : Exception(message);

    /// <summary>
    /// Zero-based indices into the parser's lists, with -1 in Vt or Vn where the face gave none.
    /// Being a record struct it compares by value, which lets BuildMesh use it as a dictionary key
    /// to find repeated corners.
    /// </summary>
    private readonly record struct Corner(int V, int Vt, int Vn);

    private sealed class ObjectBuilder(string name)
    {
        public string Name { get; } = name;

        /// <summary>Faces per material, in order of first use.</summary>
        public List<(string Material, List<Corner[]> Faces)> Groups { get; } = new();

        /// <summary>
        /// Returning to an earlier material adds to its existing group, so faces under a, b, then a
        /// again give two groups, not three. Group order later becomes sub-mesh order.
        /// </summary>
        public List<Corner[]> FacesFor(string material)
        {
            foreach (var g in Groups)
                if (g.Material == material) return g.Faces;
            var faces = new List<Corner[]>();
            Groups.Add((material, faces));
            return faces;
        }

        /// <summary>
        /// True both for an object without groups and for one whose groups hold no faces.
        /// </summary>
        public bool IsEmpty => Groups.All(g => g.Faces.Count == 0);
    }

    private sealed class Parser(string name, Func<string, byte[]?>? resolveFile)
    {
        private readonly List<Vector3> positions = new();
        /// <summary>
        /// Kept parallel to positions: each "v" line adds one entry to both, white if it has no
        /// colour, so one index serves both lists.
        /// </summary>
        private readonly List<Color> vertexColors = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<Vector3> normals = new();
        private readonly List<ObjectBuilder> objects = new();
        private readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
        private readonly List<string> warnings = new();
        private readonly HashSet<string> missingMaterials = new(StringComparer.Ordinal);
        private Material? fallback;
        /// <summary>
        /// Covers the whole file: one coloured "v" line gives every mesh a colour array, in which
        /// uncoloured vertices are white.
        /// </summary>
        private bool anyVertexColor;

        public ModelAsset Run(string text)
        {
            // Faces that come before any "o" or "g" line land in this object, named after the
            // model.
            var current = new ObjectBuilder(name);
            objects.Add(current);
            // Lives outside the objects on purpose: a new "o" or "g" keeps the material in force
            // until the next "usemtl". The empty string means none was chosen.
            var material = "";
            var lineNo = 0;
            foreach (var raw in text.Split('\n'))
            {
                // Counted before blank lines are skipped, so error messages give the position in
                // the file.
                lineNo++;
                var line = StripComment(raw);
                if (line.Length == 0) continue;
                var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                switch (parts[0])
                {
                    case "v":
                        positions.Add(Vec3(parts, lineNo));
                        // Seven parts are the keyword, x, y, z and then r, g, b. With fewer,
                        // anything after z is ignored.
                        if (parts.Length >= 7)
                        {
                            anyVertexColor = true;
                            vertexColors.Add(new Color(Num(parts[4], lineNo), Num(parts[5], lineNo), Num(parts[6], lineNo)));
                        }
                        else vertexColors.Add(Color.White);
                        break;
                    case "vt":
                        if (parts.Length < 2) throw Bad(lineNo, "a texture coordinate needs u and v");
                        // A lone u is accepted and v becomes 0.
                        uvs.Add(new Vector2(Num(parts[1], lineNo), parts.Length > 2 ? Num(parts[2], lineNo) : 0f));
                        break;
                    case "vn":
                        normals.Add(Vec3(parts, lineNo));
                        break;
                    case "f":
                        if (parts.Length < 4) throw Bad(lineNo, "a face needs at least three corners");
                        var corners = new Corner[parts.Length - 1];
                        for (var i = 1; i < parts.Length; i++) corners[i - 1] = ParseCorner(parts[i], lineNo);
                        // Corners are resolved at once, against the elements read so far, because
                        // negative indices depend on the list lengths at this line.
                        current.FacesFor(material).Add(corners);
                        break;
                    case "o":
                    case "g":
                        // The number is taken before an empty current object is dropped, so an
                        // unnamed first group in model "car" is called car_1.
                        var objectName = parts.Length > 1 ? string.Join(' ', parts.Skip(1)) : $"{name}_{objects.Count}";
                        if (current.IsEmpty) objects.Remove(current);
                        current = new ObjectBuilder(objectName);
                        objects.Add(current);
                        break;
                    case "usemtl":
                        // Joining with single spaces matches how "newmtl" builds its names, so
                        // names containing spaces still compare equal.
                        material = parts.Length > 1 ? string.Join(' ', parts.Skip(1)) : "";
                        break;
                    case "mtllib":
                        // Takes the rest of the raw line rather than the split parts, so spacing
                        // inside a file name survives.
                        LoadLibraries(line["mtllib".Length..].Trim());
                        break;
                }
            }

            var root = new ModelNode(name);
            foreach (var obj in objects)
            {
                // The last object may have received no faces; earlier empty ones were removed when
                // the next object began.
                if (obj.IsEmpty) continue;
                var node = new ModelNode(obj.Name);
                node.Mesh = BuildMesh(obj, node.Materials);
                root.Children.Add(node);
            }
            if (root.Children.Count == 0) warnings.Add("the file has no faces");
            // The asset gathers meshes and materials from the nodes, so materials that no face
            // uses do not appear in it.
            return new ModelAsset(name, root, warnings);
        }

        private Mesh BuildMesh(ObjectBuilder obj, List<Material> nodeMaterials)
        {
            // One map for the whole object, so its sub-meshes share vertices. A position used with
            // two different normals gives two corners and therefore two output vertices.
            var map = new Dictionary<Corner, int>();
            var outPos = new List<Vector3>();
            var outUv = new List<Vector2>();
            var outNormal = new List<Vector3>();
            var outColor = new List<Color>();
            bool allNormals = true, anyUv = false;
            var subs = new List<int[]>();
            foreach (var (matName, faces) in obj.Groups)
            {
                if (faces.Count == 0) continue;
                var tris = new List<int>();
                foreach (var face in faces)
                {
                    var idx = new int[face.Length];
                    for (var i = 0; i < face.Length; i++)
                    {
                        var c = face[i];
                        if (!map.TryGetValue(c, out var vi))
                        {
                            vi = outPos.Count;
                            map[c] = vi;
                            outPos.Add(GltfImporter.Mirror(positions[c.V]));
                            outColor.Add(vertexColors[c.V]);
                            // Every branch adds an entry, with zero as a filler, so the four
                            // output lists keep equal lengths and vi indexes them all.
                            if (c.Vt >= 0) { outUv.Add(uvs[c.Vt]); anyUv = true; }
                            else outUv.Add(Vector2.Zero);
                            if (c.Vn >= 0)
                            {
                                var n = GltfImporter.Mirror(normals[c.Vn]);
                                // A zero-length normal cannot be normalised without producing NaN,
                                // so it becomes straight up.
                                outNormal.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
                            }
                            else
                            {
                                outNormal.Add(Vector3.Zero);
                                // A single corner without a normal makes the whole object's
                                // normals be recomputed, including those the file supplied.
                                allNormals = false;
                            }
                        }
                        idx[i] = vi;
                    }
                    // Fan, in the file's order: mirroring x also flips handedness, so front faces stay front faces.
                    for (var k = 1; k + 1 < idx.Length; k++)
                    {
                        // Corners 0, 1, 2, 3 give the triangles 0-1-2 and 0-2-3; n corners give n
                        // - 2.
                        tris.Add(idx[0]);
                        tris.Add(idx[k]);
                        tris.Add(idx[k + 1]);
                    }
                }
                subs.Add(tris.ToArray());
                // Added in the same pass as the indices, which keeps material i matched to
                // sub-mesh i.
                nodeMaterials.Add(MaterialFor(matName));
            }
            // Vertices must be set first, because SetTriangles checks each index against them; the
            // triangles must in turn be set before RecalculateNormals, which reads them.
            var mesh = new Mesh(obj.Name) { Vertices = outPos.ToArray() };
            if (anyUv) mesh.Uvs = outUv.ToArray();
            if (anyVertexColor) mesh.Colors = outColor.ToArray();
            for (var s = 0; s < subs.Count; s++) mesh.SetTriangles(subs[s], s);
            if (allNormals) mesh.Normals = outNormal.ToArray();
            else mesh.RecalculateNormals();
            return mesh;
        }

        private Material MaterialFor(string matName)
        {
            if (matName.Length == 0) return Fallback();
            if (materials.TryGetValue(matName, out var m)) return m;
            // Add returns false for a name already reported, so each missing material is warned
            // about once however many objects use it.
            if (missingMaterials.Add(matName)) warnings.Add($"material '{matName}' is not defined; drawn with the default material");
            return Fallback();
        }

        private Material Fallback() => fallback ??= new Material { Name = "Default-Material" };

        /// <summary>
        /// Accepts v, v/vt, v//vn and v/vt/vn; an empty field counts as absent.
        /// </summary>
        private Corner ParseCorner(string token, int lineNo)
        {
            var f = token.Split('/');
            var v = Index(f[0], positions.Count, "vertex", lineNo);
            var vt = f.Length > 1 && f[1].Length > 0 ? Index(f[1], uvs.Count, "texture coordinate", lineNo) : -1;
            var vn = f.Length > 2 && f[2].Length > 0 ? Index(f[2], normals.Count, "normal", lineNo) : -1;
            return new Corner(v, vt, vn);
        }

        private static int Index(string s, int count, string what, int lineNo)
        {
            // OBJ counts from 1, so 0 is refused along with text and numbers too large for an int.
            if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) || i == 0)
                throw Bad(lineNo, $"'{s}' is not a {what} index");
            // Negative indices count back from the latest element.
            var resolved = i > 0 ? i - 1 : count + i;
            // With 5 elements, 5 and -1 both resolve to 4, while 6 and -6 are rejected.
            if (resolved < 0 || resolved >= count)
                throw Bad(lineNo, $"{what} {i} does not exist (there are {count} so far)");
            return resolved;
        }

        private void LoadLibraries(string spec)
        {
            if (spec.Length == 0) return;
            // Library names may contain spaces; try the whole rest of the line first.
            var candidates = resolveFile?.Invoke(spec) is { } whole ? new[] { (spec, (byte[]?)whole) }
                : spec.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => (n, resolveFile?.Invoke(n))).ToArray();
            // Without a resolver each name arrives here with null bytes and only leaves a warning.
            foreach (var (file, bytes) in candidates)
            {
                if (bytes is null)
                {
                    warnings.Add($"material library '{file}' was not found");
                    continue;
                }
                ParseMtl(System.Text.Encoding.UTF8.GetString(bytes), file);
            }
        }

        private void ParseMtl(string text, string file)
        {
            Material? current = null;
            var lineNo = 0;
            foreach (var raw in text.Split('\n'))
            {
                lineNo++;
                var line = StripComment(raw);
                if (line.Length == 0) continue;
                var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                var key = parts[0];
                if (key == "newmtl")
                {
                    var matName = parts.Length > 1 ? string.Join(' ', parts.Skip(1)) : $"material{materials.Count}";
                    current = new Material { Name = matName };
                    // A later definition of the same name replaces the earlier one. Faces look
                    // materials up after all lines are read, so a library may also follow the
                    // faces that use it.
                    materials[matName] = current;
                    continue;
                }
                // Properties before the first "newmtl" belong to no material and are skipped.
                if (current is null) continue;
                try
                {
                    switch (key)
                    {
                        case "Kd":
                            // Keeps the current alpha, so a "d" line placed before "Kd" is not
                            // lost.
                            current.Color = new Color(Num(parts[1], lineNo), Num(parts[2], lineNo), Num(parts[3], lineNo), current.Color.A);
                            break;
                        case "Ke":
                            current.EmissionColor = new Color(Num(parts[1], lineNo), Num(parts[2], lineNo), Num(parts[3], lineNo));
                            if (current.EmissionColor != Color.Black) current.EnableKeyword("_EMISSION");
                            break;
                        case "d":
                            SetAlpha(current, Num(parts[1], lineNo));
                            break;
                        case "Tr":
                            // "Tr" is transparency, the inverse of "d": Tr 0.25 gives alpha 0.75.
                            SetAlpha(current, 1f - Num(parts[1], lineNo));
                            break;
                        case "map_Kd":
                            // The last part is taken as the file name, which passes over any
                            // options written before it.
                            current.MainTexture = Texture(parts[^1], current.Name);
                            break;
                        case "map_Ke":
                            current.EmissionMap = Texture(parts[^1], current.Name);
                            if (current.EmissionMap is not null && current.EmissionColor == Color.Black) current.EmissionColor = Color.White;
                            break;
                    }
                }
                catch (ObjFormatException ex)
                {
                    warnings.Add($"{file}: {ex.Message}");
                }
                catch (IndexOutOfRangeException)
                {
                    // Reached when a key has too few values, as in "Kd 0.5". The values are read
                    // before the assignment, so the material keeps its previous colour.
                    warnings.Add($"{file} line {lineNo}: '{key}' is missing values");
                }
            }
        }

        private static void SetAlpha(Material m, float alpha)
        {
            alpha = Math.Clamp(alpha, 0f, 1f);
            m.Color = m.Color.WithAlpha(alpha);
            // Set both ways, so a later "d 1" makes the material opaque again.
            m.RenderMode = alpha < 1f ? RenderMode.Transparent : RenderMode.Opaque;
        }

        private Texture2D? Texture(string file, string materialName)
        {
            if (textures.TryGetValue(file, out var t)) return t;
            var bytes = resolveFile?.Invoke(file);
            t = bytes is null ? null : Texture2D.FromEncoded(bytes);
            if (t is null) warnings.Add($"material '{materialName}': texture '{file}' {(bytes is null ? "was not found" : "could not be decoded")}");
            else
            {
                t.Name = Path.GetFileNameWithoutExtension(file);
                t.WrapMode = TextureWrapMode.Repeat;
            }
            // Failures are stored as null too, so a missing texture is looked up and reported
            // once, under the first material that asked for it.
            textures[file] = t;
            return t;
        }

        private static string StripComment(string raw)
        {
            var hash = raw.IndexOf('#');
            // Trim also removes the carriage return that splitting on '\n' leaves behind in files
            // with Windows line ends.
            return (hash >= 0 ? raw[..hash] : raw).Trim();
        }

        private static Vector3 Vec3(string[] parts, int lineNo)
        {
            if (parts.Length < 4) throw Bad(lineNo, $"'{parts[0]}' needs three numbers");
            return new Vector3(Num(parts[1], lineNo), Num(parts[2], lineNo), Num(parts[3], lineNo));
        }

        /// <summary>
        /// The invariant culture keeps the point as decimal separator on every system. The finite
        /// check rejects "NaN" and values such as 1e50 that overflow to infinity.
        /// </summary>
        private static float Num(string s, int lineNo) =>
            float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
                ? f
                : throw Bad(lineNo, $"'{s}' is not a number");

        private static ObjFormatException Bad(int lineNo, string message) => new($"OBJ line {lineNo}: {message}");
    }
}

/*
 * Turns one model into the bytes of a GLB file. Write gathers vertex data, keyframes and the
 * texture in one binary stream, and describes them in JSON arrays whose entries refer to each
 * other by position. Its local functions form a chain: Floats converts values, View appends the
 * bytes, Accessor describes them, and each hands back the index of what it added. Materials and
 * group nodes are laid down in the order of the colour and group lists, because later steps use
 * list positions as glTF indices. Pack then joins the finished JSON and the stream.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Pellam.Tools.Content;

/// <summary>
/// Writes a <see cref="BundleModel"/> as binary glTF 2.0: one node per movable group (at its
/// pivot) with its parts below it, one mesh per shape and colour, one material per colour, and
/// the model's clips as node animations. Deterministic: the same model gives the same bytes.
/// </summary>
internal static class GlbWriter
{
    private const uint Magic = 0x46546C67; // "glTF"
    /// <summary>
    /// Chunk types are ASCII read as little-endian numbers: the bytes 4A 53 4F 4E spell "JSON", and
    /// 42 49 4E 00 spell "BIN" with a closing zero.
    /// </summary>
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    /// <param name="grain">False leaves the grain texture's bytes out (for a quick fingerprint of the geometry).</param>
    public static byte[] Write(BundleModel model, bool grain = true)
    {
        // The stream and both arrays only grow, since indices and offsets already handed out would
        // point to the wrong data if anything were removed or reordered.
        var bin = new MemoryStream();
        var views = new JsonArray();
        var accessors = new JsonArray();

        // Pads with zeros before noting the offset, so each view starts on a multiple of 4 as
        // float data needs: with 10 bytes in the stream, the view starts at 12. The padding
        // belongs to no view.
        int View(byte[] bytes, int? target)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = bytes.Length };
            // Vertex views carry 34962 and index views 34963; keyframes and the image pass null,
            // and the property is then left out.
            if (target is { } t) view["target"] = t;
            bin.Write(bytes);
            views.Add(view);
            return views.Count - 1;
        }
        int Accessor(int view, int componentType, int count, string type, JsonArray? min = null, JsonArray? max = null)
        {
            var a = new JsonObject { ["bufferView"] = view, ["componentType"] = componentType, ["count"] = count, ["type"] = type };
            if (min is not null) a["min"] = min;
            if (max is not null) a["max"] = max;
            accessors.Add(a);
            return accessors.Count - 1;
        }
        // Here count is the number of elements, not of floats: 24 VEC3 positions are 72 values.
        // With bounds set it must be above zero, because the width is found by dividing by it.
        int Floats(IEnumerable<float> values, int count, string type, int? target, bool bounds = false)
        {
            var list = values.ToArray();
            var bytes = new byte[list.Length * 4];
            Buffer.BlockCopy(list, 0, bytes, 0, bytes.Length);
            JsonArray? min = null, max = null;
            // glTF demands min and max for positions and for keyframe times. They are taken per
            // component, so 72 values over 24 elements give a width of 3 and three minima.
            if (bounds)
            {
                var width = list.Length / count;
                min = new JsonArray(Enumerable.Range(0, width).Select(c => (JsonNode)Enumerable.Range(0, count).Min(i => list[i * width + c])).ToArray());
                max = new JsonArray(Enumerable.Range(0, width).Select(c => (JsonNode)Enumerable.Range(0, count).Max(i => list[i * width + c])).ToArray());
            }
            return Accessor(View(bytes, target), 5126, count, type, min, max);
        }

        // Materials, one per colour in order of first use.
        var colors = model.Parts.Select(p => p.Color).Distinct().ToList();
        // A material's index is its colour's place in the list, which the part loop looks up again
        // with IndexOf. The factor multiplies texture 0, the only texture, so one image serves all
        // colours.
        var materials = new JsonArray(colors.Select((c, i) =>
        {
            var m = new JsonObject
            {
                ["name"] = $"{model.Name}-{i}",
                ["pbrMetallicRoughness"] = new JsonObject
                {
                    ["baseColorFactor"] = new JsonArray(c.R, c.G, c.B, 1f),
                    ["baseColorTexture"] = new JsonObject { ["index"] = 0 },
                    ["metallicFactor"] = 0f,
                    ["roughnessFactor"] = 0.8f,
                },
            };
            if (c.Glows) m["emissiveFactor"] = new JsonArray(c.R, c.G, c.B);
            return (JsonNode)m;
        }).ToArray());

        // Meshes, one per shape and colour; the shape's vertex data is written once.
        var shapeData = new Dictionary<Shape, (int P, int N, int U, int I)>();
        var meshes = new JsonArray();
        var meshIndex = new Dictionary<(Shape, int), int>();
        int MeshFor(Shape shape, int color)
        {
            // In glTF the material hangs on the mesh primitive, so a box in two colours needs two
            // meshes. Both use the same four accessors from shapeData, and a repeated pair of
            // shape and colour adds nothing.
            if (meshIndex.TryGetValue((shape, color), out var found)) return found;
            if (!shapeData.TryGetValue(shape, out var d))
            {
                var data = ShapeMeshes.Of(shape);
                var p = Floats(data.Positions.SelectMany(v => new[] { v.X, v.Y, v.Z }), data.Positions.Length, "VEC3", 34962, bounds: true);
                var n = Floats(data.Normals.SelectMany(v => new[] { v.X, v.Y, v.Z }), data.Normals.Length, "VEC3", 34962);
                var u = Floats(data.Uvs.SelectMany(v => new[] { v.X, v.Y }), data.Uvs.Length, "VEC2", 34962);
                var indexBytes = new byte[data.Indices.Length * 2];
                // Indices are stored as 16-bit numbers (type 5123), so a shape's vertex numbers
                // must stay within 65535. The largest shape, the sphere, has 220 vertices.
                for (var k = 0; k < data.Indices.Length; k++) BitConverter.TryWriteBytes(indexBytes.AsSpan(k * 2), (ushort)data.Indices[k]);
                var ix = Accessor(View(indexBytes, 34963), 5123, data.Indices.Length, "SCALAR");
                shapeData[shape] = d = (p, n, u, ix);
            }
            meshes.Add(new JsonObject
            {
                ["name"] = $"{shape}-{color}",
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = d.P, ["NORMAL"] = d.N, ["TEXCOORD_0"] = d.U },
                    ["indices"] = d.I,
                    ["material"] = color,
                    ["mode"] = 4,
                }),
            });
            meshIndex[(shape, color)] = meshes.Count - 1;
            return meshes.Count - 1;
        }

        // Nodes: the groups first (the scene's top nodes), then their parts.
        var groups = model.Parts.Select(p => p.Group).Distinct().ToList();
        var nodes = new JsonArray();
        // Each array is attached to its group's node while still empty and filled by the part loop
        // afterwards; the node holds the same object, so the later additions show up in the JSON.
        var groupChildren = groups.ToDictionary(g => g, _ => new JsonArray());
        // Groups must come before any part, so that node index equals group index. The scene's
        // node list and the animation targets both count on that.
        foreach (var g in groups)
        {
            // A group without a pivot sits at the origin. Its parts are child nodes, so their
            // positions are measured from the pivot, not from the model's origin.
            var pivot = model.Pivots.TryGetValue(g, out var pv) ? pv : Vector3.Zero;
            nodes.Add(new JsonObject { ["name"] = g, ["translation"] = Vec(pivot), ["children"] = groupChildren[g] });
        }
        // The number runs on across all groups, so parts in groups A, B and A are named A1, B2 and
        // A3.
        var partNumber = 0;
        foreach (var part in model.Parts)
        {
            var q = Turn(part.Euler);
            nodes.Add(new JsonObject
            {
                ["name"] = $"{part.Group}{++partNumber}",
                ["mesh"] = MeshFor(part.Shape, colors.IndexOf(part.Color)),
                ["translation"] = Vec(part.Position),
                ["rotation"] = new JsonArray(q.X, q.Y, q.Z, q.W),
                ["scale"] = Vec(part.Size),
            });
            groupChildren[part.Group].Add(nodes.Count - 1);
        }

        // Clips: one animation per name, a channel per group and property.
        var animations = new JsonArray();
        // Clips sharing a name become channels of one animation and so play together, for instance
        // a turn of one group with a shift of another.
        foreach (var byName in model.Clips.GroupBy(c => c.Name))
        {
            var channels = new JsonArray();
            var samplers = new JsonArray();
            foreach (var clip in byName)
            {
                // A clip needs at least one key, as the bounds are taken over its times. Keys are
                // written in the order given, and glTF expects the times to rise.
                var input = Floats(clip.Keys.Select(k => k.Time), clip.Keys.Length, "SCALAR", null, bounds: true);
                int output;
                // Linear playback between two quaternions takes the shorter way round, so a full
                // turn needs keys in between: 0 and 360 degrees alone would show no motion.
                if (clip.Channel == ClipChannel.Rotation)
                    output = Floats(clip.Keys.SelectMany(k => { var q = Turn(k.Value); return new[] { q.X, q.Y, q.Z, q.W }; }), clip.Keys.Length, "VEC4", null);
                else
                {
                    // An animated translation replaces the node's own, which holds the pivot, so
                    // the pivot is added to each key: a shift of (0, 1, 0) at pivot (0, 2, 0) is
                    // written as (0, 3, 0). Otherwise the group would jump towards the origin.
                    // Scale keys stay as they are.
                    var pivot = clip.Channel == ClipChannel.Translation && model.Pivots.TryGetValue(clip.Group, out var pv) ? pv : Vector3.Zero;
                    output = Floats(clip.Keys.SelectMany(k => new[] { k.Value.X + pivot.X, k.Value.Y + pivot.Y, k.Value.Z + pivot.Z }), clip.Keys.Length, "VEC3", null);
                }
                samplers.Add(new JsonObject { ["input"] = input, ["output"] = output, ["interpolation"] = "LINEAR" });
                // The channel refers to the sampler just added. The clip's group must be one that
                // some part uses, since only those have a node.
                channels.Add(new JsonObject
                {
                    ["sampler"] = samplers.Count - 1,
                    ["target"] = new JsonObject
                    {
                        ["node"] = groups.IndexOf(clip.Group),
                        ["path"] = clip.Channel switch { ClipChannel.Rotation => "rotation", ClipChannel.Translation => "translation", _ => "scale" },
                    },
                });
            }
            animations.Add(new JsonObject { ["name"] = byName.Key, ["channels"] = channels, ["samplers"] = samplers });
        }

        // One grain texture per model, tinted by each material's colour.
        var grainView = View(grain ? SurfaceGrain.Png(model.Name) : [], null);
        while (bin.Length % 4 != 0) bin.WriteByte(0);
        // Built last, when the stream has its final, padded length for the buffer entry. Without
        // grain the image still points to a view, of zero bytes.
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "PellamAR content generator" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["name"] = model.Name, ["nodes"] = new JsonArray(Enumerable.Range(0, groups.Count).Select(i => (JsonNode)i).ToArray()) }),
            ["nodes"] = nodes,
            ["meshes"] = meshes,
            ["materials"] = materials,
            ["images"] = new JsonArray(new JsonObject { ["bufferView"] = grainView, ["mimeType"] = "image/png" }),
            ["samplers"] = new JsonArray(new JsonObject { ["magFilter"] = 9729, ["minFilter"] = 9987, ["wrapS"] = 10497, ["wrapT"] = 10497 }),
            ["textures"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["source"] = 0 }),
            ["accessors"] = accessors,
            ["bufferViews"] = views,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
        };
        // Left out for a model without clips, because glTF does not allow an empty array here.
        if (animations.Count > 0) root["animations"] = animations;
        return Pack(Encoding.UTF8.GetBytes(root.ToJsonString()), bin.ToArray());
    }

    /// <summary>Euler degrees (x pitch, y yaw, z roll) as a quaternion.</summary>
    private static Quaternion Turn(Vector3 euler)
    {
        const float Rad = MathF.PI / 180f;
        // The library takes yaw first, hence Y before X. The resulting turn applies roll, then
        // pitch, then yaw.
        return Quaternion.CreateFromYawPitchRoll(euler.Y * Rad, euler.X * Rad, euler.Z * Rad);
    }

    /// <summary>
    /// Makes a new array on each call, as a JSON node can have only one parent.
    /// </summary>
    private static JsonArray Vec(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Lays out a 12-byte header, then two chunks with 8-byte headers. The binary part must come
    /// already padded to a multiple of 4, as Write leaves it. With 101 bytes of JSON and 200 of
    /// binary, the JSON grows to 104, the second chunk header starts at 124, and the total is 332.
    /// </summary>
    private static byte[] Pack(byte[] json, byte[] bin)
    {
        var jsonLength = (json.Length + 3) & ~3;
        var total = 12 + 8 + jsonLength + 8 + bin.Length;
        var output = new byte[total];
        var span = output.AsSpan();
        BitConverter.TryWriteBytes(span[0..], Magic);
        BitConverter.TryWriteBytes(span[4..], 2u);
        BitConverter.TryWriteBytes(span[8..], (uint)total);
        BitConverter.TryWriteBytes(span[12..], (uint)jsonLength);
        BitConverter.TryWriteBytes(span[16..], JsonChunk);
        json.CopyTo(span[20..]);
        // JSON is filled up with spaces, which a parser skips; zero bytes would make it invalid.
        for (var i = json.Length; i < jsonLength; i++) output[20 + i] = (byte)' ';
        var at = 20 + jsonLength;
        BitConverter.TryWriteBytes(span[at..], (uint)bin.Length);
        BitConverter.TryWriteBytes(span[(at + 4)..], BinChunk);
        bin.CopyTo(span[(at + 8)..]);
        return output;
    }
}

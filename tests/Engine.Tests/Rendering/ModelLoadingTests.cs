/*
 * Feeds hand-written OBJ text, generated GLB bytes and files on disk to ModelAsset, then checks
 * the meshes, materials, node tree and error texts that come back. OBJ side files arrive through a
 * name-to-bytes function, while TriangleGlb builds its whole model in memory with Png and
 * Vertices. Both formats must negate x on import, and triangles and normals must still face +z
 * afterwards. A refused model gives null plus a reason. The tests that instantiate an asset or
 * read the log first open a World, because those calls receive none as an argument.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Pellam.Engine;
using SharpGLTF.Schema2;
using GMaterial = SharpGLTF.Schema2.Material;

namespace Pellam.Engine.Tests.Rendering;

public class ModelLoadingTests
{
    /// <summary>
    /// Negative face indices count back from the newest vertex: seven exist when -3 -2 -1 is read,
    /// so it names 5 6 7, the same corners as the last face. Marker thus has two faces that differ
    /// only in material, giving two submeshes.
    /// </summary>
    private const string SquareObj = """
        # a 2 x 2 square facing +z in the file's right-handed axes, then a triangle on its own
        mtllib square.mtl
        o Square
        v -1 -1 0
        v 1 -1 0
        v 1 1 0
        v -1 1 0
        vt 0 0
        vt 1 0
        vt 1 1
        vt 0 1
        vn 0 0 1
        usemtl Painted
        f 1/1/1 2/2/1 3/3/1 4/4/1
        o Marker
        v 3 0 0
        v 4 0 0
        v 3 1 0
        usemtl Glass
        f -3 -2 -1
        usemtl Missing
        f 5 6 7
        """;

    /// <summary>
    /// Kd becomes the colour, Ke the emission, and d 0.4 the alpha that makes Glass transparent.
    /// Nothing here defines Missing, so that face gets the default material and a warning.
    /// </summary>
    private const string SquareMtl = """
        newmtl Painted
        Kd 1 0.5 0
        map_Kd paint.png
        Ke 0 0 0.25
        newmtl Glass
        Kd 0.2 0.2 0.2
        d 0.4
        """;

    /// <summary>
    /// The image is one flat colour, so a pixel check proves which texture was loaded but says
    /// nothing about its orientation.
    /// </summary>
    private static byte[] Png(Color c)
    {
        var t = new Texture2D(2, 2);
        t.Fill(c);
        return t.EncodeToPng();
    }

    /// <summary>
    /// An unknown name gives null instead of throwing, which is how a resolver reports a file it
    /// can't supply.
    /// </summary>
    private static Func<string, byte[]?> Files(Dictionary<string, byte[]> files) => name => files.GetValueOrDefault(name);

    [Fact]
    public void ObjBecomesObjectsWithMirroredGeometryFrontFacesKeptAndMtlMaterials()
    {
        // The keys must equal the names written after mtllib and map_Kd, since the lookup is by
        // exact name.
        var files = new Dictionary<string, byte[]> { ["square.mtl"] = Encoding.UTF8.GetBytes(SquareMtl), ["paint.png"] = Png(Color.Green) };
        var asset = ModelAsset.LoadObj(SquareObj, "sample", out var error, Files(files));
        Assert.True(asset is not null, error);

        var square = asset.Root.Children.Single(n => n.Name == "Square");
        var mesh = square.Mesh!;
        // Each corner has its own position and uv pair, so the quad needs four vertices, which its
        // two triangles share.
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(2, mesh.TriangleCount);
        // x mirrors; +z stays +z, so the face still faces +z under the engine's winding.
        var first = Array.IndexOf(mesh.Uvs, new Vector2(0, 0));
        // The corner is found by its uv, so the check doesn't depend on vertex order. The file's
        // (-1, -1, 0) becomes (1, -1, 0), while its uv stays (0, 0).
        Assert.Equal(new Vector3(1, -1, 0), mesh.Vertices[first]);
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            // Each triangle is tested by itself, so a quad split with one half wound the wrong way
            // fails here.
            var face = Vector3.Normalize(Mesh.FaceNormalUnnormalized(mesh.Vertices[t[i]], mesh.Vertices[t[i + 1]], mesh.Vertices[t[i + 2]]));
            MeshTests.AssertNear(Vector3.UnitZ, face, 1e-5f);
        }
        // These normals come from the vn line, so they can be right while the winding is wrong,
        // and the reverse; hence both checks.
        Assert.All(mesh.Normals, n => MeshTests.AssertNear(Vector3.UnitZ, n, 1e-6f));

        var painted = square.Materials.Single();
        Assert.Equal(new Color(1, 0.5f, 0), painted.Color);
        Assert.Equal(new Color(0, 0, 0.25f), painted.EmissionColor);
        Assert.Equal(Color.Green, painted.MainTexture!.GetPixel(1, 1));

        var marker = asset.Root.Children.Single(n => n.Name == "Marker");
        Assert.Equal(2, marker.Mesh!.SubMeshCount);
        Assert.Equal(RenderMode.Transparent, marker.Materials[0].RenderMode);
        Assert.Equal(0.4f, marker.Materials[0].Color.A, 5);
        Assert.Equal("Default-Material", marker.Materials[1].Name);
        // An unknown material name is a warning only: the asset still loads.
        Assert.Contains(asset.Warnings, w => w.Contains("'Missing'"));

        using var world = new World();
        var root = asset.Instantiate(addColliders: true);
        Assert.Equal("sample", root.Name);
        var squareObject = root.Transform.Find("Square")!.GameObject;
        // Instances share the asset's own mesh and materials, not copies, so a change to one of
        // them reaches every user of the asset.
        Assert.Same(mesh, squareObject.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(painted, squareObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.NotNull(squareObject.GetComponent<MeshCollider>());
        // The renderer needs one material per submesh, in the same order, so Marker carries two.
        Assert.Equal(2, root.Transform.Find("Marker")!.GetComponent<MeshRenderer>()!.SharedMaterials.Count);
    }

    [Theory]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2 3", "OBJ line 3: vertex 3 does not exist")]
    [InlineData("v 0 zero 0", "OBJ line 1: 'zero' is not a number")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2", "OBJ line 4: a face needs at least three corners")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1/4 2 3", "OBJ line 4: texture coordinate 4 does not exist")]
    public void BrokenObjIsRefusedWithTheLine(string text, string expected)
    {
        Assert.Null(ModelAsset.LoadObj(text, "broken", out var error));
        Assert.StartsWith(expected, error);
    }

    /// <summary>One red, half-transparent, textured, glowing triangle under a moved and turned node, written as GLB.</summary>
    private static byte[] TriangleGlb()
    {
        var model = ModelRoot.CreateModel();
        var mat = model.CreateMaterial("Red");
        // Gives the material the block that BaseColor belongs to, so it must come before that
        // channel is looked up.
        mat.InitializePBRMetallicRoughness();
        var baseColor = mat.FindChannel("BaseColor")!.Value;
        baseColor.Color = new Vector4(1, 0, 0, 0.5f);
        var image = model.UseImage(new SharpGLTF.Memory.MemoryImage(Png(Color.Blue)));
        // REPEAT and NEAREST must arrive in the engine as Repeat and Point.
        baseColor.SetTexture(0, image, null, SharpGLTF.Schema2.TextureWrapMode.REPEAT, SharpGLTF.Schema2.TextureWrapMode.REPEAT,
            TextureMipMapFilter.DEFAULT, TextureInterpolationFilter.NEAREST);
        var emissive = mat.FindChannel("Emissive")!.Value;
        emissive.Color = new Vector4(0, 1, 0, 1);
        // In glTF the alpha of 0.5 counts only with a blending mode; the default, opaque, ignores
        // it.
        mat.Alpha = AlphaMode.BLEND;

        var mesh = model.CreateMesh("Tri");
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vertices(model, new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) }));
        prim.SetVertexAccessor("NORMAL", Vertices(model, new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ }));
        // The vectors are reinterpreted as raw floats: three uvs of two 4-byte floats make 24
        // bytes, which must agree with the count 3 and the VEC2 format below.
        var uvBytes = MemoryMarshal.AsBytes(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1) }.AsSpan()).ToArray();
        var uv = model.CreateAccessor("uv");
        uv.SetVertexData(model.UseBufferView(uvBytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, 3, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC2));
        prim.SetVertexAccessor("TEXCOORD_0", uv);
        var idx = model.CreateAccessor("idx");
        // The element type of the array and UNSIGNED_INT must change together, or the 12 bytes
        // would be read as other indices.
        idx.SetIndexData(model.UseBufferView(MemoryMarshal.AsBytes(new uint[] { 0, 1, 2 }.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, 3, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(idx);
        prim.Material = mat;

        var scene = model.UseScene("Scene");
        // Holder keeps the identity transform, so Shape's local position is also its world
        // position once instantiated.
        var root = scene.CreateNode("Holder");
        var child = root.CreateNode("Shape");
        child.Mesh = mesh;
        // The arguments are scale, rotation, translation. The quarter turn is about y, an axis
        // whose turns reverse when x is mirrored.
        child.LocalTransform = new SharpGLTF.Transforms.AffineTransform(
            new Vector3(2, 2, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), new Vector3(1, 2, 3));
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Packs positions or normals, 12 bytes per vector, into a buffer view of their own, so the
    /// offset is 0 and the count is the array length.
    /// </summary>
    private static Accessor Vertices(ModelRoot model, Vector3[] values)
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var a = model.CreateAccessor();
        a.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, values.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3));
        return a;
    }

    [Fact]
    public void GlbBecomesAHierarchyOnMirroredAxesWithItsMaterial()
    {
        var asset = ModelAsset.LoadGltf(TriangleGlb(), "tri", out var error);
        Assert.True(asset is not null, error);

        // The scene itself adds no level: its only node, Holder, sits directly under the asset's
        // root.
        var holder = asset.Root.Children.Single();
        Assert.Equal("Holder", holder.Name);
        var shape = holder.Children.Single();
        Assert.Equal(new Vector3(-1, 2, 3), shape.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), shape.LocalScale);
        // The turned node must map mirrored directions as the file maps the originals.
        var fileTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var original = new Vector3(1, 0.3f, 0.2f);
        // The turn maps (1, 0.3, 0.2) to (0.2, 0.3, -1), and mirroring gives (-0.2, 0.3, -1).
        // Keeping the file's rotation unchanged would send the mirrored input to (0.2, 0.3, 1),
        // wrong in x and z.
        var expected = Vector3.Transform(original, fileTurn) * new Vector3(-1, 1, 1);
        MeshTests.AssertNear(expected, Vector3.Transform(original * new Vector3(-1, 1, 1), shape.LocalRotation), 1e-5f);

        var mesh = shape.Mesh!;
        Assert.Equal(new Vector3(-1, 0, 0), mesh.Vertices[1]);
        // Here v is flipped, (0, 0) to (0, 1), because glTF puts the uv origin at the top left;
        // the OBJ test expects v unchanged.
        Assert.Equal(new Vector2(0, 1), mesh.Uvs[0]);
        var t = mesh.Triangles;
        var face = Vector3.Normalize(Mesh.FaceNormalUnnormalized(mesh.Vertices[t[0]], mesh.Vertices[t[1]], mesh.Vertices[t[2]]));
        MeshTests.AssertNear(Vector3.UnitZ, face, 1e-5f);
        MeshTests.AssertNear(Vector3.UnitZ, mesh.Normals[0], 1e-6f);

        var mat = shape.Materials.Single();
        Assert.Equal("Red", mat.Name);
        Assert.Equal(new Color(1, 0, 0, 0.5f), mat.Color);
        Assert.Equal(RenderMode.Transparent, mat.RenderMode);
        Assert.Equal(new Color(0, 1, 0), mat.EmissionColor);
        Assert.Equal(Color.Blue, mat.MainTexture!.GetPixel(0, 0));
        Assert.Equal(Engine.TextureWrapMode.Repeat, mat.MainTexture.WrapMode);
        Assert.Equal(Engine.FilterMode.Point, mat.MainTexture.FilterMode);

        using var world = new World();
        var go = asset.Instantiate();
        // The path starts with the name given to LoadGltf, which becomes the name of the
        // instantiated root.
        var shapeObject = GameObject.Find("tri/Holder/Shape")!;
        Assert.Same(mesh, shapeObject.GetComponent<MeshFilter>()!.SharedMesh);
        MeshTests.AssertNear(new Vector3(-1, 2, 3), shapeObject.Transform.Position, 1e-5f);
        Assert.Same(go, shapeObject.Transform.Root.GameObject);
    }

    [Fact]
    public void GltfFilesLoadWithTheirSideFilesButNeverFromOutsideTheirFolder()
    {
        var dir = Directory.CreateTempSubdirectory("pellam-model-");
        try
        {
            var model = ModelRoot.ParseGLB(TriangleGlb());
            var path = Path.Combine(dir.FullName, "models", "tri.gltf");
            // The model gets a subfolder so that the temp folder above it can serve as the
            // outside, and cleanup still covers both.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            model.SaveGLTF(path);
            // Without side files the load below would pass without ever resolving a second file.
            Assert.True(Directory.GetFiles(Path.GetDirectoryName(path)!).Length > 1, "expected side files next to the .gltf");

            var asset = ModelAsset.LoadFile(path, out var error);
            Assert.True(asset is not null, error);
            Assert.Single(asset.Meshes);

            File.WriteAllText(Path.Combine(dir.FullName, "secret.txt"), "x");
            var resolve = ModelAsset.FolderResolver(Path.GetDirectoryName(path)!);
            // The file exists, so null for the plain and the absolute path means refusal, not
            // absence. The middle form matters because glTF URIs may be percent-encoded.
            Assert.Null(resolve("../secret.txt"));
            Assert.Null(resolve("%2E%2E/secret.txt"));
            Assert.Null(resolve(Path.Combine(dir.FullName, "secret.txt")));

            // A .gltf whose buffer points outside is refused with a reason, not an exception.
            var json = File.ReadAllText(path);
            var bin = Directory.GetFiles(Path.GetDirectoryName(path)!, "*.bin").Single();
            File.Move(bin, Path.Combine(dir.FullName, Path.GetFileName(bin)));
            // The buffer really lies at the new relative path, so the load fails because of the
            // folder rule and not because of a missing file.
            File.WriteAllText(path, json.Replace($"\"{Path.GetFileName(bin)}\"", $"\"../{Path.GetFileName(bin)}\""));
            Assert.Null(ModelAsset.LoadFile(path, out error));
            Assert.Contains("not a readable glTF model", error);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Zero-length data has a reason of its own; the other two share one message. Parser exceptions
    /// must end up as error text, since one that escaped would fail the test.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "empty")]
    [InlineData(new byte[] { 0x67, 0x6C, 0x54, 0x46, 2, 0, 0, 0, 9, 9 }, "not a readable glTF model")]
    [InlineData(new byte[] { (byte)'{', (byte)'x' }, "not a readable glTF model")]
    public void BrokenGltfIsRefusedWithAReason(byte[] data, string expected)
    {
        Assert.Null(ModelAsset.LoadGltf(data, "bad", out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void UnknownExtensionsAndMissingFilesAreReportedAndLogged()
    {
        // The type is judged by the extension in the name, and the message repeats that extension.
        Assert.Null(ModelAsset.Load(new byte[] { 1 }, "model.fbx", out var error));
        Assert.Contains(".fbx", error);

        using var world = new World();
        // This overload has no error output, so the reason goes to the world's log, which is why
        // the World is opened first.
        Assert.Null(ModelAsset.LoadFile("/nonexistent/folder/model.glb"));
        Assert.Contains(world.Logger.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Model '/nonexistent/folder/model.glb' could not be loaded"));
    }
}

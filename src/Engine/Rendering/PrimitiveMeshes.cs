using System.Numerics;

namespace Pellam.Engine;

/// <summary>
/// The built-in meshes. Sizes and facing (left-handed axes, camera looking along +z):
/// <list type="bullet">
/// <item>Plane: 10 × 10 in the x–z plane, centred, facing +y, 10 × 10 segments; u along +x, v along +z
/// (upright seen from above with +z at the top of the view).</item>
/// <item>Quad: 1 × 1 in the x–y plane, centred, facing −z, so a camera looking along +z sees its front;
/// u along +x, v along +y.</item>
/// <item>Cube: 1 × 1 × 1, centred, 24 vertices, each face mapped 0..1.</item>
/// <item>Sphere: diameter 1, 24 × 16 segments; the u seam is at the back (+z), u = 0.5 faces −z.</item>
/// <item>Cylinder: diameter 1, height 2 (y from −1 to 1) with caps, 24 segments.</item>
/// </list>
/// <see cref="Get"/> returns one shared instance per shape; do not edit it, <see cref="Mesh.Clone"/> it.
/// </summary>
public static class PrimitiveMeshes
{
    private static readonly Lazy<Mesh>[] Shared =
    {
        new(() => CreatePlane()),
        new(() => CreateQuad()),
        new(() => CreateCube()),
        new(() => CreateSphere()),
        new(() => CreateCylinder()),
    };

    public static Mesh Get(PrimitiveType type) => Shared[(int)type].Value;

    public static Mesh CreatePlane(float size = 10f, int segments = 10)
    {
        segments = Math.Max(1, segments);
        var b = new Builder();
        var n = segments + 1;
        for (var j = 0; j < n; j++)
            for (var i = 0; i < n; i++)
            {
                var u = i / (float)segments;
                var v = j / (float)segments;
                b.Vertex(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.UnitY, new Vector2(u, v));
            }
        for (var j = 0; j < segments; j++)
            for (var i = 0; i < segments; i++)
            {
                var bl = j * n + i;
                b.Quad(bl, bl + 1, bl + n + 1, bl + n);
            }
        return b.Build("Plane");
    }

    public static Mesh CreateQuad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        b.Face(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, width, height);
        return b.Build("Quad");
    }

    public static Mesh CreateCube(float size = 1f)
    {
        var b = new Builder();
        var h = size / 2f;
        b.Face(new Vector3(0, 0, -h), -Vector3.UnitZ, Vector3.UnitY, size, size);
        b.Face(new Vector3(0, 0, h), Vector3.UnitZ, Vector3.UnitY, size, size);
        b.Face(new Vector3(-h, 0, 0), -Vector3.UnitX, Vector3.UnitY, size, size);
        b.Face(new Vector3(h, 0, 0), Vector3.UnitX, Vector3.UnitY, size, size);
        b.Face(new Vector3(0, h, 0), Vector3.UnitY, Vector3.UnitZ, size, size);
        b.Face(new Vector3(0, -h, 0), -Vector3.UnitY, -Vector3.UnitZ, size, size);
        return b.Build("Cube");
    }

    public static Mesh CreateSphere(float radius = 0.5f, int longitude = 24, int latitude = 16)
    {
        longitude = Math.Max(3, longitude);
        latitude = Math.Max(2, latitude);
        var b = new Builder();
        var row = longitude + 1;
        for (var i = 0; i <= latitude; i++)
        {
            var theta = MathF.PI * i / latitude - MathF.PI / 2f;
            for (var j = 0; j <= longitude; j++)
            {
                var dir = Around(j, longitude) * MathF.Cos(theta) + Vector3.UnitY * MathF.Sin(theta);
                if (i == 0) dir = -Vector3.UnitY;
                if (i == latitude) dir = Vector3.UnitY;
                b.Vertex(dir * radius, dir, new Vector2(j / (float)longitude, i / (float)latitude));
            }
        }
        for (var i = 0; i < latitude; i++)
            for (var j = 0; j < longitude; j++)
            {
                var bl = i * row + j;
                var br = bl + 1;
                var tr = br + row;
                var tl = bl + row;
                // The pole rows would make zero-area triangles.
                if (i > 0) b.Triangle(bl, br, tr);
                if (i < latitude - 1) b.Triangle(bl, tr, tl);
            }
        return b.Build("Sphere");
    }

    public static Mesh CreateCylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        var h = height / 2f;
        for (var j = 0; j <= segments; j++)
        {
            var dir = Around(j, segments);
            var u = j / (float)segments;
            b.Vertex(dir * radius - Vector3.UnitY * h, dir, new Vector2(u, 0));
            b.Vertex(dir * radius + Vector3.UnitY * h, dir, new Vector2(u, 1));
        }
        for (var j = 0; j < segments; j++)
        {
            var bl = j * 2;
            b.Quad(bl, bl + 2, bl + 3, bl + 1);
        }
        Cap(b, radius, h, segments, top: true);
        Cap(b, radius, -h, segments, top: false);
        return b.Build("Cylinder");
    }

    private static void Cap(Builder b, float radius, float y, int segments, bool top)
    {
        var normal = top ? Vector3.UnitY : -Vector3.UnitY;
        var center = b.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        var first = b.Count;
        for (var j = 0; j <= segments; j++)
        {
            var dir = Around(j, segments);
            var uv = new Vector2(dir.X * 0.5f + 0.5f, (top ? dir.Z : -dir.Z) * 0.5f + 0.5f);
            b.Vertex(dir * radius + new Vector3(0, y, 0), normal, uv);
        }
        for (var j = 0; j < segments; j++)
        {
            if (top) b.Triangle(center, first + j, first + j + 1);
            else b.Triangle(center, first + j + 1, first + j);
        }
    }

    /// <summary>Unit direction in the x–z plane: step 0 points +z (the back), half-way −z (the front), increasing towards +x at the front.</summary>
    private static Vector3 Around(int step, int steps)
    {
        var phi = -MathF.PI + 2f * MathF.PI * step / steps;
        return new Vector3(MathF.Sin(phi), 0, -MathF.Cos(phi));
    }

    private sealed class Builder
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<int> indices = new();

        public int Count => positions.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        /// <summary>Corners counter-clockwise seen from the front: bottom-left, bottom-right, top-right, top-left.</summary>
        public void Quad(int bl, int br, int tr, int tl)
        {
            Triangle(bl, br, tr);
            Triangle(bl, tr, tl);
        }

        /// <summary>A rectangle facing <paramref name="normal"/>, its picture upright along <paramref name="up"/> for a viewer in front.</summary>
        public void Face(Vector3 center, Vector3 normal, Vector3 up, float width, float height)
        {
            // A viewer in front looks along -normal; their right is cross(up, forward) on these axes.
            var right = Vector3.Cross(up, -normal);
            var r = right * (width / 2f);
            var u = up * (height / 2f);
            var bl = Vertex(center - r - u, normal, new Vector2(0, 0));
            var br = Vertex(center + r - u, normal, new Vector2(1, 0));
            var tr = Vertex(center + r + u, normal, new Vector2(1, 1));
            var tl = Vertex(center - r + u, normal, new Vector2(0, 1));
            Quad(bl, br, tr, tl);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name)
            {
                Vertices = positions.ToArray(),
                Normals = normals.ToArray(),
                Uvs = uvs.ToArray(),
            };
            m.Triangles = indices.ToArray();
            return m;
        }
    }
}

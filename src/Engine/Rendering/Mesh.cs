using System.Numerics;

namespace Pellam.Engine;

/// <summary>
/// Triangle geometry in the object's local space (left-handed: x right, y up, z forward).
/// Front faces wind counter-clockwise as seen from in front of them, so the face normal is
/// <c>normalize(cross(v2 - v0, v1 - v0))</c>. UV (0, 0) is the bottom-left of a picture, v up.
/// Each sub-mesh is drawn with the renderer's material of the same index. Hosts upload again
/// when <see cref="Version"/> changes; after editing an array in place call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private Color[] colors = Array.Empty<Color>();
    private readonly List<int[]> subMeshes = new() { Array.Empty<int>() };

    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    public string Name { get; set; }

    public int Version { get; private set; }

    public int VertexCount => vertices.Length;

    /// <summary>Positions; setting them recomputes <see cref="Bounds"/>.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? Array.Empty<Vector3>();
            RecalculateBounds();
            MarkChanged();
        }
    }

    /// <summary>One unit normal per vertex, or empty (the host then shades flat or computes them).</summary>
    public Vector3[] Normals
    {
        get => normals;
        set { normals = value ?? Array.Empty<Vector3>(); MarkChanged(); }
    }

    /// <summary>Texture coordinates per vertex, origin bottom-left of the picture, or empty.</summary>
    public Vector2[] Uvs
    {
        get => uvs;
        set { uvs = value ?? Array.Empty<Vector2>(); MarkChanged(); }
    }

    /// <summary>Vertex colours multiplied with the material colour, or empty (white).</summary>
    public Color[] Colors
    {
        get => colors;
        set { colors = value ?? Array.Empty<Color>(); MarkChanged(); }
    }

    /// <summary>Local axis-aligned bounds of the vertices.</summary>
    public Bounds Bounds { get; set; }

    public int SubMeshCount => subMeshes.Count;

    /// <summary>All triangle indices, sub-meshes one after the other; setting makes a single sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (subMeshes.Count == 1) return subMeshes[0];
            return subMeshes.SelectMany(s => s).ToArray();
        }
        set
        {
            subMeshes.Clear();
            subMeshes.Add(Array.Empty<int>());
            SetTriangles(value, 0);
        }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    /// <summary>Sets the indices of a sub-mesh (adding empty ones up to it); three per triangle, each below the vertex count.</summary>
    public void SetTriangles(int[] indices, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{Name}': {indices.Length} indices is not a whole number of triangles", nameof(indices));
        foreach (var i in indices)
            if (i < 0 || i >= vertices.Length) throw new ArgumentException($"mesh '{Name}': index {i} is outside its {vertices.Length} vertices", nameof(indices));
        while (subMeshes.Count <= subMesh) subMeshes.Add(Array.Empty<int>());
        subMeshes[subMesh] = indices;
        MarkChanged();
    }

    public int TriangleCount => subMeshes.Sum(s => s.Length) / 3;

    public void MarkChanged() => Version++;

    public void RecalculateBounds() => Bounds = Bounds.FromPoints(vertices);

    /// <summary>Smooth normals from the faces around each vertex (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = tris[i];
                var b = tris[i + 1];
                var c = tris[i + 2];
                var face = FaceNormalUnnormalized(vertices[a], vertices[b], vertices[c]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>The front-facing normal of a triangle under this engine's winding (length = twice its area).</summary>
    public static Vector3 FaceNormalUnnormalized(Vector3 v0, Vector3 v1, Vector3 v2) => Vector3.Cross(v2 - v0, v1 - v0);

    /// <summary>Removes all geometry.</summary>
    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        uvs = Array.Empty<Vector2>();
        colors = Array.Empty<Color>();
        subMeshes.Clear();
        subMeshes.Add(Array.Empty<int>());
        Bounds = default;
        MarkChanged();
    }

    /// <summary>An independent copy (arrays copied), for editing a shared mesh.</summary>
    public Mesh Clone()
    {
        var m = new Mesh(Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            uvs = (Vector2[])uvs.Clone(),
            colors = (Color[])colors.Clone(),
            Bounds = Bounds,
        };
        m.subMeshes.Clear();
        foreach (var s in subMeshes) m.subMeshes.Add((int[])s.Clone());
        return m;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}

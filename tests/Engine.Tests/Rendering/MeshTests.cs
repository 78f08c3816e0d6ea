/*
 * Checks the built-in primitive meshes and the editing rules of Mesh. The shape test walks the
 * triangles of each entry in Shapes and compares winding, normals and size, so a flipped or
 * collapsed triangle is reported by number. The other tests look at texture directions, submeshes,
 * index checks and recalculated normals. AssertNear is also the vector comparison for other test
 * classes.
 */
using System.Numerics;
using Pellam.Engine;

namespace Pellam.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Full sizes, not half sizes: the cylinder is 2 high, and the flat shapes have a zero on the
    /// axis they face.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3> Shapes => new()
    {
        { PrimitiveType.Plane, new Vector3(10, 0, 10) },
        { PrimitiveType.Quad, new Vector3(1, 1, 0) },
        { PrimitiveType.Cube, new Vector3(1, 1, 1) },
        { PrimitiveType.Sphere, new Vector3(1, 1, 1) },
        { PrimitiveType.Cylinder, new Vector3(1, 2, 1) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void BuiltInShapesHaveTheirSizeAndEveryTriangleFacesItsNormals(PrimitiveType type, Vector3 size)
    {
        var mesh = PrimitiveMeshes.Get(type);
        AssertNear(size, mesh.Bounds.Size, 1e-4f);
        AssertNear(Vector3.Zero, mesh.Bounds.Center, 1e-4f);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);

        var tris = mesh.Triangles;
        Assert.True(tris.Length > 0);
        for (var i = 0; i < tris.Length; i += 3)
        {
            var (a, b, c) = (tris[i], tris[i + 1], tris[i + 2]);
            var face = Mesh.FaceNormalUnnormalized(mesh.Vertices[a], mesh.Vertices[b], mesh.Vertices[c]);
            // Checked before normalizing: a zero vector would become NaN and fail the next check
            // with a misleading message about winding.
            Assert.True(face.Length() > 1e-7f, $"{type}: triangle {i / 3} has no area");
            var vertexNormal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            // Curved shapes have vertex normals that differ from the flat face, so up to 60° is
            // allowed; reversed winding gives a negative value.
            Assert.True(Vector3.Dot(Vector3.Normalize(face), Vector3.Normalize(vertexNormal)) > 0.5f, $"{type}: triangle {i / 3} winds against its normals");
            // The plane and quad pass through the origin, so their centroids are at right angles
            // to the face normal and the test would give 0.
            if (type is PrimitiveType.Cube or PrimitiveType.Sphere or PrimitiveType.Cylinder)
            {
                // Closed shapes around the origin: every face looks outwards.
                var centroid = (mesh.Vertices[a] + mesh.Vertices[b] + mesh.Vertices[c]) / 3f;
                Assert.True(Vector3.Dot(face, centroid) > 0, $"{type}: triangle {i / 3} faces inwards");
            }
        }
    }

    [Fact]
    public void PlaneFacesUpAndQuadFacesACameraLookingAlongZ()
    {
        var plane = PrimitiveMeshes.Get(PrimitiveType.Plane);
        Assert.All(plane.Normals, n => AssertNear(Vector3.UnitY, n, 1e-6f));
        // A 10 × 10 grid of cells has 11 × 11 = 121 vertices and 2 × 100 = 200 triangles.
        Assert.Equal(121, plane.VertexCount);
        Assert.Equal(200, plane.TriangleCount);
        // u runs along +x and v along +z.
        var corner = Array.FindIndex(plane.Vertices, v => v.X > 4.9f && v.Z > 4.9f);
        Assert.Equal(new Vector2(1, 1), plane.Uvs[corner]);

        var quad = PrimitiveMeshes.Get(PrimitiveType.Quad);
        Assert.All(quad.Normals, n => AssertNear(-Vector3.UnitZ, n, 1e-6f));
        var topRight = Array.FindIndex(quad.Vertices, v => v.X > 0 && v.Y > 0);
        Assert.Equal(new Vector2(1, 1), quad.Uvs[topRight]);
    }

    [Fact]
    public void SubMeshesAndBadIndicesAreCheckedAndEditsBumpTheVersion()
    {
        var mesh = new Mesh("two")
        {
            Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One },
        };
        var v = mesh.Version;
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        mesh.SetTriangles(new[] { 1, 3, 2 }, 1);
        Assert.True(mesh.Version > v);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2 }, mesh.Triangles);
        // Box from 0 to 1 on each axis, given as centre and half size. It is up to date without an
        // explicit recalculation.
        Assert.Equal(new Bounds(new Vector3(0.5f), new Vector3(0.5f)), mesh.Bounds);

        // Four vertices allow indices 0 to 3, so 4 is out of range; the next call fails because
        // two indices make no triangle.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1, 4 }, 0));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1 }, 0));
        // A rejected call leaves the earlier triangles in place.
        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetTriangles(0));

        mesh.RecalculateNormals();
        // Vertex 0 belongs to the first triangle alone, whose corners run counter-clockwise seen
        // from -z, so its normal points that way.
        AssertNear(-Vector3.UnitZ, mesh.Normals[0], 1e-6f);
    }

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        // The limit is inclusive and applies to the distance between the points, not to each
        // component; a NaN anywhere fails.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}

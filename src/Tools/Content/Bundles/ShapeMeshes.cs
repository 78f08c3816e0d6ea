/*
 * Generates box, cylinder, cone and sphere as triangle lists centred on the origin and one unit
 * across, so a node's scale is the part's size. Of picks a generator, which passes polygons to a
 * Builder; Face turns each into vertices and triangles, and Build copies the result into arrays.
 * Corners must go counter-clockwise seen from outside, since both the normal and the visible side
 * follow from their order.
 */
using System.Numerics;

namespace Pellam.Tools.Content;

/// <summary>Vertex data of the unit shapes: flat-shaded faces, so a low-poly model reads as facets.</summary>
internal static class ShapeMeshes
{
    /// <summary>
    /// The first three arrays run in parallel, one entry per vertex; three indices make a triangle.
    /// </summary>
    public sealed record Data(Vector3[] Positions, Vector3[] Normals, Vector2[] Uvs, int[] Indices);

    /// <summary>
    /// Any value other than the three named gives the sphere. A cone is a lathe with a top radius
    /// of 0.
    /// </summary>
    public static Data Of(Shape shape) => shape switch
    {
        Shape.Box => Box(),
        Shape.Cylinder => Lathe(10, 0.5f, 0.5f),
        Shape.Cone => Lathe(10, 0.5f, 0f),
        _ => Sphere(10, 6),
    };

    private sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> I = new();

        /// <summary>A flat polygon (convex, counter-clockwise seen from outside).</summary>
        public void Face(params (Vector3 P, Vector2 U)[] corners)
        {
            // Only the first three corners set the normal, so they must not lie on one line. If
            // they do, normalizing a zero vector gives NaN and the whole face is dropped.
            var n = Vector3.Normalize(Vector3.Cross(corners[1].P - corners[0].P, corners[2].P - corners[0].P));
            if (float.IsNaN(n.X)) return;
            var start = P.Count;
            // Corners are never shared between faces, as each needs its own normal for the flat
            // look.
            foreach (var c in corners)
            {
                P.Add(c.P);
                N.Add(n);
                U.Add(c.U);
            }
            // Fans out from the first corner, which is right only for convex polygons. Four
            // corners starting at vertex 8 give 8, 9, 10 and 8, 10, 11.
            for (var i = 1; i + 1 < corners.Length; i++) I.AddRange([start, start + i, start + i + 1]);
        }

        public Data Build() => new(P.ToArray(), N.ToArray(), U.ToArray(), I.ToArray());
    }

    private static Data Box()
    {
        var b = new Builder();
        // Takes corner signs: ±1 becomes ±0.5. The faces follow in the order +z, −z, +x, −x, +y,
        // −y, giving 24 vertices.
        Vector3 V(float x, float y, float z) => new(x * 0.5f, y * 0.5f, z * 0.5f);
        Vector2 T(float u, float v) => new(u, v);
        b.Face((V(-1, -1, 1), T(0, 1)), (V(1, -1, 1), T(1, 1)), (V(1, 1, 1), T(1, 0)), (V(-1, 1, 1), T(0, 0)));
        b.Face((V(1, -1, -1), T(0, 1)), (V(-1, -1, -1), T(1, 1)), (V(-1, 1, -1), T(1, 0)), (V(1, 1, -1), T(0, 0)));
        b.Face((V(1, -1, 1), T(0, 1)), (V(1, -1, -1), T(1, 1)), (V(1, 1, -1), T(1, 0)), (V(1, 1, 1), T(0, 0)));
        b.Face((V(-1, -1, -1), T(0, 1)), (V(-1, -1, 1), T(1, 1)), (V(-1, 1, 1), T(1, 0)), (V(-1, 1, -1), T(0, 0)));
        b.Face((V(-1, 1, 1), T(0, 1)), (V(1, 1, 1), T(1, 1)), (V(1, 1, -1), T(1, 0)), (V(-1, 1, -1), T(0, 0)));
        b.Face((V(-1, -1, -1), T(0, 1)), (V(1, -1, -1), T(1, 1)), (V(1, -1, 1), T(1, 0)), (V(-1, -1, 1), T(0, 0)));
        return b.Build();
    }

    /// <summary>A prism or frustum about the y axis, from y −0.5 (radius <paramref name="bottom"/>) to 0.5 (radius <paramref name="top"/>).</summary>
    private static Data Lathe(int sides, float bottom, float top)
    {
        var b = new Builder();
        Vector3 At(int i, float r, float y)
        {
            var a = MathF.Tau * i / sides;
            return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        }
        for (var i = 0; i < sides; i++)
        {
            // The last side ends at u = 1 instead of returning to 0, so the texture does not run
            // backwards across the seam.
            float u0 = (float)i / sides, u1 = (float)(i + 1) / sides;
            // With a top radius of 0 a quad's second and third corners would coincide, and Face
            // would drop the side; a triangle to the apex avoids that.
            if (top > 0)
                b.Face((At(i, bottom, -0.5f), new(u0, 1)), (At(i, top, 0.5f), new(u0, 0)), (At(i + 1, top, 0.5f), new(u1, 0)), (At(i + 1, bottom, -0.5f), new(u1, 1)));
            else
                b.Face((At(i, bottom, -0.5f), new(u0, 1)), (new Vector3(0, 0.5f, 0), new((u0 + u1) / 2, 0)), (At(i + 1, bottom, -0.5f), new(u1, 1)));
        }
        // Caps, wound to face out (down at the bottom, up at the top).
        var down = Enumerable.Range(0, sides).Reverse().Select(i => (At(i, bottom, -0.5f), new Vector2(0.5f + MathF.Cos(MathF.Tau * i / sides) / 2, 0.5f + MathF.Sin(MathF.Tau * i / sides) / 2))).ToArray();
        // This second reversal restores rising i, from +x towards +z, whose normal points down.
        // The top cap needs falling i.
        b.Face(down.Reverse().ToArray());
        if (top > 0)
        {
            var up = Enumerable.Range(0, sides).Select(i => (At(i, top, 0.5f), new Vector2(0.5f + MathF.Cos(MathF.Tau * i / sides) / 2, 0.5f + MathF.Sin(MathF.Tau * i / sides) / 2))).ToArray();
            b.Face(up.Reverse().ToArray());
        }
        return b.Build();
    }

    private static Data Sphere(int sides, int rings)
    {
        var b = new Builder();
        Vector3 At(int i, int j)
        {
            var a = MathF.Tau * i / sides;
            // Runs from 0 at the top pole to π at the bottom; with 6 rings, j = 3 is the equator.
            var t = MathF.PI * j / rings;
            return new Vector3(MathF.Cos(a) * MathF.Sin(t) * 0.5f, MathF.Cos(t) * 0.5f, MathF.Sin(a) * MathF.Sin(t) * 0.5f);
        }
        for (var j = 0; j < rings; j++)
            for (var i = 0; i < sides; i++)
            {
                Vector2 T(int ii, int jj) => new((float)ii / sides, (float)jj / rings);
                // At the poles two corners of a quad would meet, so those rows use triangles. Ten
                // sides and six rings give 10 + 80 + 10 = 100 triangles.
                if (j == 0) b.Face((At(i, 0), T(i, 0)), (At(i + 1, 1), T(i + 1, 1)), (At(i, 1), T(i, 1)));
                else if (j == rings - 1) b.Face((At(i, j), T(i, j)), (At(i + 1, j), T(i + 1, j)), (At(i, j + 1), T(i, j + 1)));
                else b.Face((At(i, j), T(i, j)), (At(i + 1, j), T(i + 1, j)), (At(i + 1, j + 1), T(i + 1, j + 1)), (At(i, j + 1), T(i, j + 1)));
            }
        return b.Build();
    }
}

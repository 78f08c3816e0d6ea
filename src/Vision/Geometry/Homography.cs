/*
 * Holds the nine coefficients of a projective map as an immutable value, so inverting or combining
 * maps yields a new one. Transform maps a point with the perspective division, and MapCorners
 * calls it for each corner. After chains maps with its argument running first: Translation(5,
 * 0).After(Scale(2, 2)) sends x = 3 to 11, while the reverse order gives 16. FromArray and ToArray
 * use the same row order, so they round-trip.
 */
using System.Numerics;

namespace Pellam.Vision.Geometry;

/// <summary>
/// A plane-to-plane projective map, row-major: [x', y', w'] = M · [x, y, 1]. Ours always map
/// trigger image pixels to camera frame pixels.
/// </summary>
public readonly record struct Homography(
    double M11, double M12, double M13,
    double M21, double M22, double M23,
    double M31, double M32, double M33)
{
    public static Homography Identity { get; } = new(1, 0, 0, 0, 1, 0, 0, 0, 1);

    public static Homography FromArray(ReadOnlySpan<double> m)
    {
        if (m.Length != 9)
        {
            throw new ArgumentException("a homography has 9 entries", nameof(m));
        }

        return new Homography(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8]);
    }

    public double[] ToArray() => [M11, M12, M13, M21, M22, M23, M31, M32, M33];

    /// <summary>
    /// Works in double and narrows to float only in the result. Points must stay off the line where
    /// w is 0, because the division there gives infinity or NaN, not an exception.
    /// </summary>
    public Vector2 Transform(Vector2 p)
    {
        double w = (M31 * p.X) + (M32 * p.Y) + M33;
        return new Vector2(
            (float)(((M11 * p.X) + (M12 * p.Y) + M13) / w),
            (float)(((M21 * p.X) + (M22 * p.Y) + M23) / w));
    }

    /// <summary>The four image corners (top-left, top-right, bottom-right, bottom-left) of a width × height image, mapped.</summary>
    public Vector2[] MapCorners(int width, int height) =>
    [
        Transform(new Vector2(0, 0)),
        Transform(new Vector2(width, 0)),
        Transform(new Vector2(width, height)),
        Transform(new Vector2(0, height)),
    ];

    /// <summary>
    /// Divides the adjugate by the determinant; a, b and c are the first row's cofactors and become
    /// the first column. Scale(2, 4) gives a = 4 and det = 8, hence M11 = 0.5 and M22 = 2 / 8 =
    /// 0.25.
    /// </summary>
    public Homography Inverse()
    {
        double a = (M22 * M33) - (M23 * M32);
        double b = (M23 * M31) - (M21 * M33);
        double c = (M21 * M32) - (M22 * M31);
        double det = (M11 * a) + (M12 * b) + (M13 * c);
        // The limit is absolute, not relative to the entries: Scale(1e-8, 1e-8) has determinant
        // 1e-16 and is refused.
        if (Math.Abs(det) < 1e-15)
        {
            throw new InvalidOperationException("the homography is singular");
        }

        double inv = 1.0 / det;
        return new Homography(
            a * inv, ((M13 * M32) - (M12 * M33)) * inv, ((M12 * M23) - (M13 * M22)) * inv,
            b * inv, ((M11 * M33) - (M13 * M31)) * inv, ((M13 * M21) - (M11 * M23)) * inv,
            c * inv, ((M12 * M31) - (M11 * M32)) * inv, ((M11 * M22) - (M12 * M21)) * inv);
    }

    /// <summary>This map applied after <paramref name="first"/>.</summary>
    public Homography After(Homography first) => new(
        (M11 * first.M11) + (M12 * first.M21) + (M13 * first.M31),
        (M11 * first.M12) + (M12 * first.M22) + (M13 * first.M32),
        (M11 * first.M13) + (M12 * first.M23) + (M13 * first.M33),
        (M21 * first.M11) + (M22 * first.M21) + (M23 * first.M31),
        (M21 * first.M12) + (M22 * first.M22) + (M23 * first.M32),
        (M21 * first.M13) + (M22 * first.M23) + (M23 * first.M33),
        (M31 * first.M11) + (M32 * first.M21) + (M33 * first.M31),
        (M31 * first.M12) + (M32 * first.M22) + (M33 * first.M32),
        (M31 * first.M13) + (M32 * first.M23) + (M33 * first.M33));

    public static Homography Scale(double sx, double sy) => new(sx, 0, 0, 0, sy, 0, 0, 0, 1);

    public static Homography Translation(double dx, double dy) => new(1, 0, dx, 0, 1, dy, 0, 0, 1);
}

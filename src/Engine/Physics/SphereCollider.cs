/*
 * Tests a local-space ray against the sphere by solving a quadratic for the nearer crossing.
 */
using System.Numerics;

namespace Pellam.Engine;

/// <summary>A sphere in local space; radius 0.5 around the origin unless set.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    /// <summary>
    /// A negative radius acts like its absolute value, as it does squared below.
    /// </summary>
    public override Bounds LocalBounds => new(Center, new Vector3(MathF.Abs(Radius)));

    internal override bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        t = 0;
        normal = Vector3.Zero;
        var oc = origin - Center;
        var a = Vector3.Dot(direction, direction);
        var b = Vector3.Dot(oc, direction);
        var c = Vector3.Dot(oc, oc) - Radius * Radius;
        // An origin inside or on the sphere is a miss.
        if (c <= 0 || a < 1e-20f) return false;
        // With b halved, the usual 4 and 2 cancel: from z = -2 along +z at defaults, disc = 0.25
        // and t = 1.5.
        var disc = b * b - a * c;
        if (disc < 0) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0) return false;
        normal = Vector3.Normalize(oc + direction * t);
        return true;
    }
}

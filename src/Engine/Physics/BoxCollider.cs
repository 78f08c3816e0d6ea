/*
 * Gives a box its local bounds and ray test, which Collider.Raycast calls with the ray already in
 * local space.
 */
using System.Numerics;

namespace Pellam.Engine;

/// <summary>A box in local space; 1 × 1 × 1 around the origin unless set.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>
    /// Abs keeps the half size non-negative: a Size of -2 on an axis gives 1.
    /// </summary>
    public override Bounds LocalBounds => new(Center, Vector3.Abs(Size) / 2f);

    internal override bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        var b = LocalBounds;
        var hit = BoxMath.RayBox(origin, direction, b.Min, b.Max, out t, out normal, out var inside);
        return hit && !inside;
    }
}

using System.Numerics;

namespace Pellam.Engine;

/// <summary>
/// Collides as the bounding box of a mesh: <see cref="SharedMesh"/>, or the mesh of the object's
/// <see cref="MeshFilter"/> when not set. A flat mesh (a plane, a quad) is hit on its face.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh { get; set; }

    public Mesh? EffectiveMesh => SharedMesh ?? GameObject.GetComponent<MeshFilter>()?.SharedMesh;

    public override Bounds LocalBounds => EffectiveMesh?.Bounds ?? default;

    internal override bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        t = 0;
        normal = Vector3.Zero;
        if (EffectiveMesh is null) return false;
        var b = LocalBounds;
        var hit = BoxMath.RayBox(origin, direction, b.Min, b.Max, out t, out normal, out var inside);
        return hit && !inside;
    }
}

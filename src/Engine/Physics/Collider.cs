using System.Numerics;

namespace Pellam.Engine;

/// <summary>
/// A shape that ray casts hit and rigid bodies rest on. Shapes are defined in the object's local
/// space and follow its transform exactly (a sphere under uneven scale is an ellipsoid). Taps on
/// a collider reach the behaviours of its object (see <see cref="TapSystem"/>).
/// Casts that start inside a shape do not hit it. Subclasses that override OnEnable or OnDisable
/// call the base, which lists the collider for casts.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Hit by ray casts but not something bodies rest on.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The rigid body this collider moves with (on this object or a parent), or null.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>The shape's box in local space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>World-space axis-aligned bounds.</summary>
    public Bounds Bounds => LocalBounds.Transform(Transform.LocalToWorldMatrix);

    /// <summary>Local-space hit of o + d·t (d not unit); t and the outward local normal of the entry point.</summary>
    internal abstract bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal);

    /// <summary>The nearest hit of a world ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var toLocal = Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(ray.Origin, toLocal);
        // Not normalised, so the local t is the world distance along the unit world direction.
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        if (!IntersectLocal(o, d, out var t, out var n) || t < 0 || t > maxDistance) return false;
        var worldNormal = Vector3.TransformNormal(n, Matrix4x4.Transpose(toLocal));
        worldNormal = worldNormal.LengthSquared() > 1e-20f ? Vector3.Normalize(worldNormal) : -ray.Direction;
        hit = new RaycastHit(ray.GetPoint(t), worldNormal, t, this);
        return true;
    }

    protected internal override void OnEnable() => WorldIndex.For(World).Colliders.Add(this);

    protected internal override void OnDisable() => WorldIndex.For(World).Colliders.Remove(this);
}

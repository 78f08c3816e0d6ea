using System.Numerics;

namespace Pellam.Engine;

/// <summary>
/// Ray casts against the enabled colliders of a world. Without a mask, casts hit every layer but
/// <see cref="LayerMask.IgnoreRaycast"/>. The static methods use the current world.
/// </summary>
public static class Physics
{
    /// <summary>The nearest collider hit within <paramref name="maxDistance"/> on the mask's layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, LayerMask? layerMask = null, bool hitTriggers = true) =>
        Raycast(World.Current, ray, out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, LayerMask? layerMask = null) =>
        Raycast(World.Current, new Ray(origin, direction), out hit, maxDistance, layerMask);

    public static bool Raycast(World world, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, LayerMask? layerMask = null, bool hitTriggers = true)
    {
        hit = default;
        var found = false;
        var best = float.PositiveInfinity;
        var mask = layerMask ?? LayerMask.DefaultRaycastLayers;
        foreach (var c in WorldIndex.For(world).Colliders.Snapshot())
        {
            if (!Eligible(c, mask, hitTriggers)) continue;
            // The world box is cheap and rules out most colliders before the exact shape test.
            if (c.Bounds.IntersectRay(ray) is not { } entry || entry > best || entry > maxDistance) continue;
            if (c.Raycast(ray, out var h, maxDistance) && h.Distance < best)
            {
                best = h.Distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every collider hit within the distance, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, LayerMask? layerMask = null) =>
        RaycastAll(World.Current, ray, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(World world, Ray ray, float maxDistance = float.PositiveInfinity, LayerMask? layerMask = null, bool hitTriggers = true)
    {
        var mask = layerMask ?? LayerMask.DefaultRaycastLayers;
        var hits = new List<RaycastHit>();
        foreach (var c in WorldIndex.For(world).Colliders.Snapshot())
            if (Eligible(c, mask, hitTriggers) && c.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>The current world's gravity (that of its <see cref="PhysicsSystem"/>).</summary>
    public static Vector3 Gravity
    {
        get => World.Current.GetSystem<PhysicsSystem>()?.Gravity ?? PhysicsSystem.DefaultGravity;
        set
        {
            var system = World.Current.GetSystem<PhysicsSystem>();
            if (system is null) Log.Warning("Physics.Gravity set, but the world has no physics system");
            else system.Gravity = value;
        }
    }

    private static bool Eligible(Collider c, LayerMask mask, bool hitTriggers) =>
        c.IsActiveAndEnabled && (hitTriggers || !c.IsTrigger) && mask.Contains(c.GameObject.Layer);
}

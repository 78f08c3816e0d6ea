using System.Numerics;

namespace Pellam.Engine;

/// <summary>
/// How a slab test treats the cases where picking and the physics sweep want different answers:
/// how small a direction component counts as parallel to a slab, and whether an origin lying on
/// (or within <see cref="FaceSlop"/> of) a face of that slab is inside it.
/// </summary>
internal readonly record struct SlabRules(float ParallelBelow, float FaceSlop, bool OnFaceIsOutside)
{
    /// <summary>Picking: a ray along a face still hits the box.</summary>
    public static readonly SlabRules Ray = new(1e-20f, 0f, OnFaceIsOutside: false);

    /// <summary>Sweeps: sliding along a face, or within <paramref name="slop"/> of it, is no contact.</summary>
    public static SlabRules Sweep(float slop) => new(1e-12f, slop, OnFaceIsOutside: true);

    public bool OutsideSlab(float o, float lo, float hi) => OnFaceIsOutside
        ? o <= lo + FaceSlop || o >= hi - FaceSlop
        : o < lo - FaceSlop || o > hi + FaceSlop;
}

/// <summary>Ray against axis-aligned box by slabs, shared by bounds, colliders and physics.</summary>
internal static class BoxMath
{
    /// <summary>
    /// Intersects o + d·t (t ≥ 0, d need not be unit) with [min, max]. Returns the entry parameter and
    /// the outward normal of the entry face; <paramref name="inside"/> when o lies in the box.
    /// </summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float tEnter, out Vector3 normal, out bool inside)
    {
        inside = false;
        var crosses = Slabs(o, d, min, max, SlabRules.Ray, out tEnter, out var tExit, out var axis, out var sign);
        normal = axis < 0 ? Vector3.Zero : Axis(axis) * sign;
        if (!crosses || tExit < 0) return false;
        if (tEnter < 0)
        {
            inside = true;
            tEnter = 0;
            normal = Vector3.Zero;
        }
        return true;
    }

    /// <summary>
    /// Where the line o + d·t crosses the box's three slabs: the last entry and the first exit
    /// parameter (either may be negative), the entry face's axis (-1 when d is parallel to every
    /// slab) and the sign of its outward normal. False when the line misses the box.
    /// </summary>
    public static bool Slabs(Vector3 o, Vector3 d, Vector3 min, Vector3 max, SlabRules rules,
        out float enter, out float exit, out int enterAxis, out float enterSign)
    {
        enter = float.NegativeInfinity;
        exit = float.PositiveInfinity;
        enterAxis = -1;
        enterSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var oi = Get(o, axis);
            var di = Get(d, axis);
            var lo = Get(min, axis);
            var hi = Get(max, axis);
            if (MathF.Abs(di) < rules.ParallelBelow)
            {
                if (rules.OutsideSlab(oi, lo, hi)) return false;
                continue;
            }
            // Which face is entered depends on the direction (also for a flat box, where both faces coincide).
            float near, far, sign;
            if (di > 0)
            {
                near = (lo - oi) / di;
                far = (hi - oi) / di;
                sign = -1f;
            }
            else
            {
                near = (hi - oi) / di;
                far = (lo - oi) / di;
                sign = 1f;
            }
            if (near > enter)
            {
                enter = near;
                enterAxis = axis;
                enterSign = sign;
            }
            if (far < exit) exit = far;
            if (enter > exit) return false;
        }
        return true;
    }

    public static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    public static Vector3 Axis(int axis) => axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
}

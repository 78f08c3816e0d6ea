using System.Numerics;

namespace Pellam.Engine;

/// <summary>Ray against axis-aligned box by slabs, shared by bounds, colliders and physics.</summary>
internal static class BoxMath
{
    /// <summary>
    /// Intersects o + d·t (t ≥ 0, d need not be unit) with [min, max]. Returns the entry parameter and
    /// the outward normal of the entry face; <paramref name="inside"/> when o lies in the box.
    /// </summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float tEnter, out Vector3 normal, out bool inside)
    {
        tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        normal = Vector3.Zero;
        inside = false;
        for (var axis = 0; axis < 3; axis++)
        {
            var oi = Get(o, axis);
            var di = Get(d, axis);
            var lo = Get(min, axis);
            var hi = Get(max, axis);
            if (MathF.Abs(di) < 1e-20f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            // Which face is entered depends on the direction (also for a flat box, where both faces coincide).
            float t1, t2, sign;
            if (di > 0)
            {
                t1 = (lo - oi) / di;
                t2 = (hi - oi) / di;
                sign = -1f;
            }
            else
            {
                t1 = (hi - oi) / di;
                t2 = (lo - oi) / di;
                sign = 1f;
            }
            if (t1 > tEnter)
            {
                tEnter = t1;
                normal = Axis(axis) * sign;
            }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (tExit < 0) return false;
        if (tEnter < 0)
        {
            inside = true;
            tEnter = 0;
            normal = Vector3.Zero;
        }
        return true;
    }

    public static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    public static Vector3 Axis(int axis) => axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
}

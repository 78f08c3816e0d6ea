using System.Numerics;

namespace Pellam.Vision.Geometry;

/// <summary>Tests on a print's outline as four corners in order (clockwise in image coordinates, y down).</summary>
internal static class Quad
{
    /// <summary>True when <paramref name="p"/> lies inside or on the convex outline <paramref name="quad"/>.</summary>
    public static bool Contains(Vector2[] quad, Vector2 p)
    {
        for (int i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            if (((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X)) < 0)
            {
                return false;
            }
        }

        return true;
    }
}

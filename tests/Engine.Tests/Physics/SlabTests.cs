/*
 * Pins down the ray-against-box arithmetic in BoxMath without a world or colliders. RayBox reports
 * distance, face normal and whether the start was inside, while Slabs takes the rules as an
 * argument and reports the entry distance and axis. The tests concentrate on borderline cases:
 * starts inside, lines lying in a face, boxes without thickness and slabs that are crossed at
 * different times.
 */
using System.Numerics;

namespace Pellam.Engine.Tests.Physics;

/// <summary>The one slab routine under its two sets of rules: picking and the physics sweep.</summary>
public class SlabTests
{
    /// <summary>
    /// A box with 2 m edges around the origin, so a start at -3 on an axis is exactly 2 from the
    /// nearest face and results can be compared without tolerance.
    /// </summary>
    private static readonly Vector3 Min = new(-1, -1, -1);
    private static readonly Vector3 Max = new(1, 1, 1);

    [Fact]
    public void ARayFromOutsideEntersTheFaceItMeetsFirst()
    {
        Assert.True(BoxMath.RayBox(new Vector3(-3, 0, 0), Vector3.UnitX, Min, Max, out var t, out var normal, out var inside));
        Assert.False(inside);
        Assert.Equal(2f, t);
        Assert.Equal(-Vector3.UnitX, normal);
    }

    [Fact]
    public void ARayStartingInsideHitsAtZeroWithoutAFace()
    {
        Assert.True(BoxMath.RayBox(Vector3.Zero, Vector3.UnitY, Min, Max, out var t, out var normal, out var inside));
        Assert.True(inside);
        Assert.Equal(0f, t);
        Assert.Equal(Vector3.Zero, normal);
    }

    [Fact]
    public void ALineAlongAFaceCrossesForPickingButNotForTheSweep()
    {
        // Moving along x while lying in the box's top face (y = 1).
        var o = new Vector3(-3, 1, 0);
        // Ray rules count a line lying in the face as within the slab. Entry is then decided by x,
        // axis 0, at distance 2.
        Assert.True(BoxMath.Slabs(o, Vector3.UnitX, Min, Max, SlabRules.Ray, out var enter, out _, out var axis, out _));
        Assert.Equal(2f, enter);
        Assert.Equal(0, axis);
        // The sweep has to let a body slide along a surface it touches, so touching is not
        // crossing.
        Assert.False(BoxMath.Slabs(o, Vector3.UnitX, Min, Max, SlabRules.Sweep(1e-4f), out _, out _, out _, out _));
        // Within the slop of the face is still beside it for the sweep.
        Assert.False(BoxMath.Slabs(o with { Y = 1 - 5e-5f }, Vector3.UnitX, Min, Max, SlabRules.Sweep(1e-4f), out _, out _, out _, out _));
        Assert.True(BoxMath.Slabs(o with { Y = 0.5f }, Vector3.UnitX, Min, Max, SlabRules.Sweep(1e-4f), out _, out _, out _, out _));
    }

    [Fact]
    public void AFlatBoxIsEnteredThroughTheFaceTheDirectionMeets()
    {
        var flatMax = new Vector3(1, 0, 1);
        var flatMin = new Vector3(-1, 0, -1);
        // Both y planes coincide, so entry and exit fall at the same distance. The normal
        // therefore has to come from the direction of travel: moving down gives up, moving up
        // gives down.
        Assert.True(BoxMath.RayBox(new Vector3(0, 2, 0), -Vector3.UnitY, flatMin, flatMax, out var t, out var down, out _));
        Assert.Equal(2f, t);
        Assert.Equal(Vector3.UnitY, down);
        Assert.True(BoxMath.RayBox(new Vector3(0, -2, 0), Vector3.UnitY, flatMin, flatMax, out _, out var up, out _));
        Assert.Equal(-Vector3.UnitY, up);
    }

    [Fact]
    public void DisjointSlabsMiss()
    {
        Assert.False(BoxMath.RayBox(new Vector3(-3, 3, 0), Vector3.UnitX, Min, Max, out _, out _, out _));
        // The line does cross the box, but at distances -4 to -2, behind the start.
        Assert.False(BoxMath.RayBox(new Vector3(-3, 0, 0), -Vector3.UnitX, Min, Max, out _, out _, out _));
        // x is inside from 2 to 4 and y from 10 to 20. The intervals do not overlap, so the line
        // misses although it crosses both slabs.
        Assert.False(BoxMath.Slabs(new Vector3(-3, -3, 0), new Vector3(1, 0.2f, 0), Min, Max, SlabRules.Ray, out _, out _, out _, out _));
    }
}

/*
 * Pins down the transform maths, the Euler angle convention and the object look-up rules. The
 * maths tests compare against hand-worked vectors within a small tolerance, while the look-up test
 * builds one three-level hierarchy, queries it, then deactivates the middle object and queries
 * again. The tests that create objects open a World first and dispose it at the end.
 */
using System.Numerics;
using Pellam.Engine;

namespace Pellam.Engine.Tests.Core;

public class TransformAndFindTests
{
    /// <summary>
    /// Compares by distance, since rotations through sines and cosines leave small float errors
    /// that exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldValuesComposeThroughParents()
    {
        using var world = new World();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Rotation.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        // Passing false keeps the child's local values, so its local scale stays 1 and it takes on
        // the parent's rotation and scale.
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // +90° about y turns forward (+z) to the right (+x); scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        // The world offset from the parent is (0, 4, 0); the turn about y leaves it alone and
        // dividing by scale 2 gives local (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);

        // Passing true keeps the world pose, so the parent's scale moves into the child: 1 x 2 = 2
        // on each axis.
        child.Transform.SetParent(null, true);
        Near(new Vector3(10, 4, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(80, 200, 10)]
    [InlineData(350, 10, 270)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var back = Rotation.Euler(Rotation.ToEuler(q));
        // Compares rotations rather than angles, because different triples can mean the same turn,
        // such as 350 and -10 degrees.
        Assert.True(Rotation.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void EulerOrderIsZThenXThenY()
    {
        // The order shows in the result: with y first, forward would go to +x and the x turn would
        // leave it there.
        var q = Rotation.Euler(90, 90, 0);
        // x first: forward goes down (-y); then y: unchanged, down stays down.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q));
        var r = Rotation.Euler(0, 90, 90);
        // z first turns up (+y) to the left (-x); then y turns -x to +z.
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, r));
    }

    [Fact]
    public void FindByNamePathTypeAndChildren()
    {
        using var world = new World();
        var canvas = new GameObject("MainCanvas");
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(canvas.Transform);
        var button = new GameObject("Button");
        button.Transform.SetParent(panel.Transform);
        var rec = button.AddComponent<Recorder>();
        var hidden = new GameObject("Secret") { IsHidden = true };

        Assert.Same(button, GameObject.Find("Button"));
        // A path may start below the root, but each named parent must match, which is why
        // Other/Button finds nothing.
        Assert.Same(button, GameObject.Find("Panel/Button"));
        Assert.Same(button, GameObject.Find("MainCanvas/Panel/Button"));
        Assert.Null(GameObject.Find("Other/Button"));
        Assert.Null(GameObject.Find("Secret"));
        Assert.Same(rec, EngineObject.FindObjectOfType<Recorder>());
        Assert.Same(rec, canvas.GetComponentInChildren<Recorder>());
        Assert.Same(panel.Transform, canvas.Transform.Find("Panel"));

        // Only the panel is switched off; the button drops out of the default searches because its
        // parent is inactive.
        panel.SetActive(false);
        Assert.Null(GameObject.Find("Button"));
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());
        Assert.Same(rec, EngineObject.FindObjectOfType<Recorder>(includeInactive: true));
        Assert.Null(canvas.GetComponentInChildren<Recorder>());
        Assert.Same(rec, canvas.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Same(button.Transform, canvas.Transform.Find("Panel/Button")); // transform look-up sees inactive children
        // Shows that the failed search for Secret came from IsHidden and not from the object being
        // gone.
        Assert.False(hidden.IsDestroyed);
    }

    [Fact]
    public void ParentingUnderItsOwnChildIsRefused()
    {
        using var world = new World();
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.Transform.SetParent(a.Transform);
        // Since b already sits under a, this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}

/*
 * Checks physics raycasts against box, sphere and plane colliders placed in a small world. The
 * first two tests build their world through Scene and take their rays from its camera, so they
 * cover the path from screen pixel to hit; the last one builds its own objects and casts hand-made
 * rays with known distances. Scene returns an undisposed world, so its caller has to dispose it.
 */
using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.Tests.Rendering;

namespace Pellam.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>A camera at the origin looking along +z, a small box 5 m ahead and a wide one 10 m ahead.</summary>
    private static (World World, Camera Camera, BoxCollider Near, BoxCollider Far) Scene()
    {
        // GameObjects are created without naming a world, so the world has to exist before the
        // camera and cubes.
        var world = new World();
        world.Screen.SetSize(800, 600);
        var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var near = Primitives.Create(PrimitiveType.Cube, "Near");
        near.Transform.Position = new Vector3(0, 0, 5);
        var far = Primitives.Create(PrimitiveType.Cube, "Far");
        far.Transform.Position = new Vector3(0, 0, 10);
        // At 8 m wide and high, the far box shows on all sides of the near one, so a ray can miss
        // the first and still hit the second.
        far.Transform.LocalScale = new Vector3(8, 8, 1);
        return (world, cam, near.GetComponent<BoxCollider>()!, far.GetComponent<BoxCollider>()!);
    }

    /// <summary>
    /// With a 60° vertical view, 300 pixels span tan 30°, so one unit of slope is about 520 pixels.
    /// Pixel 520 is 120 right of centre, slope 0.23: x is 1.04 at z = 4.5, past the near box's 0.5,
    /// but 2.2 at z = 9.5, within the far box's 4. Pixel (5, 5) gives about -7.2 there and misses
    /// both.
    /// </summary>
    [Theory]
    [InlineData(400f, 300f, "Near", 4.5f)]
    [InlineData(520f, 300f, "Far", 9.5f)]
    [InlineData(400f, 480f, "Far", 9.5f)]
    [InlineData(5f, 5f, null, 0f)]
    public void ScreenPointRaysHitTheNearestColliderUnderThePoint(float x, float y, string? expected, float depth)
    {
        var (world, cam, _, _) = Scene();
        // A deconstructed tuple element cannot itself be declared with using, so a second variable
        // disposes the world.
        using var _w = world;
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        // Inside this namespace plain Physics would mean the test namespace, hence the Engine
        // prefix.
        var hit = Engine.Physics.Raycast(ray, out var h, 100f);
        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, h.GameObject.Name);
        // Hits land on the front faces, facing the camera.
        Assert.Equal(depth, h.Point.Z, 3);
        MeshTests.AssertNear(-Vector3.UnitZ, h.Normal, 1e-5f);
        Assert.Equal(Vector3.Distance(ray.Origin, h.Point), h.Distance, 3);
    }

    [Fact]
    public void LengthLayersAndSwitchedOffCollidersLimitWhatIsHit()
    {
        var (world, cam, near, far) = Scene();
        using var _w = world;
        var ray = cam.ScreenPointToRay(new Vector2(400, 300));

        // The ray starts on the near plane at z = 0.3, so the near box's face at z = 4.5 is 4.2 m
        // away: 4 m falls short and 6 m reaches it, while the far box is 9.2 m away.
        Assert.False(Engine.Physics.Raycast(ray, out _, 4f));
        Assert.True(Engine.Physics.Raycast(ray, out var h, 6f));
        Assert.Same(near, h.Collider);

        near.GameObject.Layer = "Props";
        Assert.True(Engine.Physics.Raycast(ray, out h, 100f, LayerMask.Everything.Except("Props")));
        Assert.Same(far, h.Collider);
        // No mask is passed below, so this shows that the default one leaves out this layer.
        near.GameObject.Layer = LayerMask.IgnoreRaycast;
        Assert.True(Engine.Physics.Raycast(ray, out h));
        Assert.Same(far, h.Collider);
        // The layer must be restored first, or the near box would be skipped for its layer and the
        // checks below would prove nothing.
        near.GameObject.Layer = Layers.Default;

        near.Enabled = false;
        Assert.Same(far, Hit(ray));
        near.Enabled = true;
        near.GameObject.SetActive(false);
        Assert.Same(far, Hit(ray));
        near.GameObject.SetActive(true);
        Assert.Equal(new[] { "Near", "Far" }, Engine.Physics.RaycastAll(ray).Select(x => x.GameObject.Name));
    }

    /// <summary>
    /// Casts with the default length and layers, and turns a miss into null.
    /// </summary>
    private static Collider? Hit(Ray ray) => Engine.Physics.Raycast(ray, out var h) ? h.Collider : null;

    [Fact]
    public void ShapesFollowTurnedScaledAndParentedTransforms()
    {
        using var world = new World();
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(0, 0, 10);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var ball = new GameObject("Ball");
        ball.Transform.SetParent(parent.Transform, false);
        ball.Transform.LocalPosition = new Vector3(1, 0, 0);
        ball.AddComponent<SphereCollider>().Radius = 1f;

        // Centre at (2, 0, 10), radius 2 after the parent's scale.
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(2, 0, 0), Vector3.UnitZ), out var h));
        Assert.Equal(8f, h.Distance, 3);
        MeshTests.AssertNear(-Vector3.UnitZ, h.Normal, 1e-4f);
        // x = 4.1 is 2.1 from the centre, just outside the scaled radius of 2.
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(4.1f, 0, 0), Vector3.UnitZ), out _));

        // A box turned 45° about y is hit on a slanted face.
        var box = new GameObject("Turned").AddComponent<BoxCollider>();
        box.Transform.Position = new Vector3(20, 0, 0);
        box.Transform.Rotation = Rotation.Euler(0, 45, 0);
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(20, 0, -5), Vector3.UnitZ), out h));
        // The ray meets the vertical edge, half a diagonal (about 0.707) before the centre, so the
        // distance is about 4.293. Either face at that edge has the same normal Z, so the sign of
        // X is left unchecked.
        Assert.Equal(5f - MathF.Sqrt(0.5f), h.Distance, 3);
        Assert.Equal(0f, h.Normal.Y, 4);
        Assert.Equal(-MathF.Sqrt(0.5f), h.Normal.Z, 3);

        // Flat meshes (a plane) are hit on their face; rays starting inside a box do not hit it.
        var plane = Primitives.Create(PrimitiveType.Plane);
        plane.Transform.Position = new Vector3(0, -3, 0);
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(1, 5, 1), -Vector3.UnitY), out h));
        Assert.Same(plane, h.GameObject);
        MeshTests.AssertNear(Vector3.UnitY, h.Normal, 1e-5f);
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(20, 0, 0), Vector3.UnitX), out _, 3f));
    }
}

/*
 * Covers the camera's three jobs: converting between world and screen, being chosen as the main
 * camera, and collecting what to draw or render on request. Cameras come from MakeCamera and
 * belong to the world created just before, whose screen size sets the aspect unless a target
 * texture replaces it. Drawing needs no graphics device here: CollectDrawItems fills a plain list,
 * and CompleteRender is called by the test in the host's place.
 */
using System.Numerics;
using Pellam.Engine;

namespace Pellam.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Tagged as the main camera unless told otherwise; a world must already exist.
    /// </summary>
    private static Camera MakeCamera(string name = "Camera", string tag = Camera.MainCameraTag)
    {
        var go = new GameObject(name) { Tag = tag };
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void ScreenPixelsStartBottomLeftAndTheAxesAreLeftHanded()
    {
        using var world = new World();
        world.Screen.SetSize(800, 600);
        var cam = MakeCamera();

        var ahead = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // Screen Z carries the depth in world units, which is what lets ScreenToWorldPoint reverse
        // the conversion.
        MeshTests.AssertNear(new Vector3(400, 300, 10), ahead, 1e-3f);
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        Assert.True(right.X > 400 && MathF.Abs(right.Y - 300) < 1e-3f);
        Assert.True(up.Y > 300 && MathF.Abs(up.X - 400) < 1e-3f);

        // The top edge of the view is half the vertical field of view up.
        cam.FieldOfView = 90;
        // At 90° the upper half of the view is 45°, so a point as high as it is far lands on the
        // top edge, y = 600.
        var topEdge = cam.WorldToScreenPoint(new Vector3(0, 10, 10));
        Assert.Equal(600, topEdge.Y, 2);
        // Rays start on the near plane, 0.3 ahead, and not at the camera's position.
        Assert.Equal(0.3f, cam.ScreenPointToRay(new Vector2(400, 300)).Origin.Z, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1f, 2f, -5f, 20f, 35f, 10f)]
    [InlineData(-3f, 0.5f, 4f, -10f, 200f, 0f)]
    public void WorldToScreenAndBackIsTheSamePoint(float px, float py, float pz, float ex, float ey, float ez)
    {
        using var world = new World();
        world.Screen.SetSize(540, 960);
        var cam = MakeCamera();
        cam.Transform.Position = new Vector3(px, py, pz);
        cam.Transform.EulerAngles = new Vector3(ex, ey, ez);
        cam.FieldOfView = 50;

        foreach (var local in new[] { new Vector3(0, 0, 5), new Vector3(1.5f, -0.7f, 12), new Vector3(-2, 3, 40) })
        {
            // Starting from a camera-space point means its Z is the expected depth, however the
            // camera is moved or turned.
            var worldPoint = cam.Transform.TransformPoint(local);
            var screen = cam.WorldToScreenPoint(worldPoint);
            Assert.Equal(local.Z, screen.Z, 3);
            var back = cam.ScreenToWorldPoint(screen);
            // The tolerance grows with depth, from 0.01 at 5 m to 0.08 at 40 m, because a small
            // error in pixels spreads with distance.
            MeshTests.AssertNear(worldPoint, back, 2e-3f * local.Z);

            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // Measured from the ray's own origin, since that is not the camera's position. A dot
            // product above 0.99999 allows about a quarter of a degree.
            var toPoint = Vector3.Normalize(worldPoint - ray.Origin);
            Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f);
        }
    }

    [Fact]
    public void AspectComesFromTheTargetTextureOrTheScreenAndViewportRaysSpanTheView()
    {
        using var world = new World();
        world.Screen.SetSize(1000, 500);
        var cam = MakeCamera();
        Assert.Equal(2f, cam.Aspect, 5);
        cam.TargetTexture = new RenderTexture(300, 600);
        // 300 / 600: the texture now decides the shape, and the 1000 × 500 screen no longer
        // counts.
        Assert.Equal(0.5f, cam.Aspect, 5);
        Assert.Equal(new Vector2(300, 600), cam.TargetSize);
        MeshTests.AssertNear(new Vector3(150, 300, 7), cam.WorldToScreenPoint(new Vector3(0, 0, 7)), 1e-3f);

        var centre = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        MeshTests.AssertNear(Vector3.UnitZ, centre.Direction, 1e-5f);
        var top = cam.ViewportPointToRay(new Vector2(0.5f, 1f));
        // The middle of the top edge is half the default 60° field of view above the axis.
        var angle = MathF.Atan2(top.Direction.Y, top.Direction.Z) * Rotation.Rad2Deg;
        Assert.Equal(30f, angle, 3);
    }

    [Fact]
    public void MainCameraIsTheEnabledTaggedOneElseTheFirstEnabled()
    {
        using var world = new World();
        Assert.Null(Camera.Main);
        var plain = MakeCamera("Plain", "Untagged");
        var main = MakeCamera("Main");
        // The untagged camera was created first, so the tag outweighs creation order.
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Same(plain, Camera.Main);
        main.Enabled = true;
        main.GameObject.SetActive(false);
        Assert.Same(plain, Camera.Main);
        plain.Depth = 5;
        main.GameObject.SetActive(true);
        main.Depth = 1;
        // Ordered by ascending Depth, 1 before 5, which here reverses the order of creation.
        Assert.Equal(new[] { main, plain }, Camera.AllCameras(world));
    }

    [Fact]
    public void DrawListKeepsTheCameraLayersDropsWhatIsOffOrOutOfViewAndDrawsTransparencyFarToNear()
    {
        using var world = new World();
        world.Screen.SetSize(800, 600);
        var cam = MakeCamera();
        cam.CullingMask = LayerMask.Everything.Except(Layers.UI);

        GameObject Cube(string name, Vector3 at, bool transparent = false, string layer = Layers.Default)
        {
            var go = Primitives.Create(PrimitiveType.Cube, name);
            go.Transform.Position = at;
            go.Layer = layer;
            if (transparent) go.GetComponent<MeshRenderer>()!.SharedMaterial = new Material { RenderMode = RenderMode.Transparent };
            return go;
        }

        // The near glass is created first, so creation order cannot pass for the far-to-near order
        // expected below.
        var nearGlass = Cube("NearGlass", new Vector3(0, 0, 3), transparent: true);
        var farGlass = Cube("FarGlass", new Vector3(0, 0, 9), transparent: true);
        var wall = Cube("Wall", new Vector3(0, 0, 20));
        Cube("Behind", new Vector3(0, 0, -5));
        Cube("Ui", new Vector3(0, 0, 5), layer: Layers.UI);
        // This cube stands well within the view, so only its disabled renderer keeps it off the
        // list.
        Cube("Hidden", new Vector3(1, 0, 5)).GetComponent<MeshRenderer>()!.Enabled = false;

        var items = new List<DrawItem>();
        cam.CollectDrawItems(items);
        // The wall is farthest yet comes first: opaque items precede transparent ones, which blend
        // over what is already drawn.
        Assert.Equal(new[] { "Wall", "FarGlass", "NearGlass" }, items.Select(i => i.Renderer.GameObject.Name));
        Assert.Equal(wall.Transform.LocalToWorldMatrix, items[0].LocalToWorld);
        Assert.Equal(9f, items[1].Depth, 4);

        cam.CullingMask = LayerMask.Of(Layers.UI);
        // The same list is passed again and ends with one item, so collecting replaces the old
        // content.
        cam.CollectDrawItems(items);
        Assert.Equal(new[] { "Ui" }, items.Select(i => i.Renderer.GameObject.Name));
        _ = nearGlass;
        _ = farGlass;
    }

    [Fact]
    public void RenderOnceIsAskedOfTheHostAndReportedWhenDone()
    {
        using var world = new World();
        var cam = MakeCamera();
        // A disabled camera can still be asked for a single picture.
        cam.Enabled = false;
        cam.TargetTexture = new RenderTexture(64, 64);
        var done = 0;
        cam.Rendered += _ => done++;

        cam.Render();
        // A second request before the host answers merges with the first, so one completion
        // settles both and the counts below stay at 1.
        cam.Render();
        Assert.True(cam.RenderRequested);
        Assert.Equal(new[] { cam }, Camera.PendingRenderRequests(world));

        // Completing clears the request, raises Rendered and counts the picture on both the camera
        // and its texture.
        cam.CompleteRender();
        Assert.False(cam.RenderRequested);
        Assert.Empty(Camera.PendingRenderRequests(world));
        Assert.Equal(1, done);
        Assert.Equal(1, cam.RenderedCount);
        Assert.Equal(1, cam.TargetTexture.DrawCount);
    }
}

using System.Numerics;

namespace Pellam.Engine;

/// <summary>
/// A viewpoint that draws the scene. Camera space is the camera's own left-handed frame: x right,
/// y up, z forward (the camera looks along +z). Matrices are System.Numerics row-vector matrices:
/// <c>clip = (world, 1) × WorldToCameraMatrix × ProjectionMatrix</c>; the projection maps camera
/// space straight to OpenGL clip space (x, y, z in −w..w, z = −w at the near plane, w = camera z),
/// so a column-vector renderer uses the transposes. Screen points are pixels with the origin at
/// the bottom-left; viewport points run 0..1 from the bottom-left; the z of a screen or viewport
/// point is the distance in front of the camera (camera-space z) in world units.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [NonCloned] private readonly DrawOrder drawOrder = new();
    [NonCloned] private readonly List<DrawItem> drawScratch = new();
    private float? aspectOverride;
    private Matrix4x4? projectionOverride;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Layers this camera draws.</summary>
    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>Cameras draw in ascending depth; a higher one draws over a lower one.</summary>
    public float Depth { get; set; }

    /// <summary>Where the camera draws: a render target, or the screen when null.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The part of the screen or target drawn into, as fractions from the bottom-left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Pixel size of what the camera draws into (the target texture or the screen).</summary>
    public Vector2 TargetSize
    {
        get
        {
            if (TargetTexture is { } t) return new Vector2(Math.Max(1, t.Width), Math.Max(1, t.Height));
            var s = World.Screen;
            return new Vector2(Math.Max(1, s.Width), Math.Max(1, s.Height));
        }
    }

    /// <summary>The drawn area in pixels, origin bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var size = TargetSize;
            return new Rect(Rect.X * size.X, Rect.Y * size.Y, Rect.Width * size.X, Rect.Height * size.Y);
        }
    }

    public float PixelWidth => PixelRect.Width;

    public float PixelHeight => PixelRect.Height;

    /// <summary>Width over height: from the pixel rect unless set.</summary>
    public float Aspect
    {
        get
        {
            if (aspectOverride is { } a) return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = null;

    /// <summary>
    /// Camera space to clip space. Built from the field of view (or orthographic size), aspect and
    /// clip planes unless set (an AR camera sets one from the lens).
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => projectionOverride ?? (Orthographic
            ? OrthographicProjection(OrthographicSize, Aspect, NearClipPlane, FarClipPlane)
            : PerspectiveProjection(FieldOfView, Aspect, NearClipPlane, FarClipPlane));
        set => projectionOverride = value;
    }

    public void ResetProjectionMatrix() => projectionOverride = null;

    /// <summary>World to camera space: the inverse of the camera's position and rotation (its scale is ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(CameraToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>World to clip space in one: WorldToCameraMatrix × ProjectionMatrix.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>
    /// Perspective projection from left-handed camera space (+z forward) to OpenGL clip space,
    /// row-vector form: x' = x·f/aspect, y' = y·f, z' = z·(far+near)/(far−near) − 2·far·near/(far−near), w' = z.
    /// </summary>
    public static Matrix4x4 PerspectiveProjection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * Rotation.Deg2Rad / 2f);
        var range = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    /// <summary>Orthographic projection, same conventions as <see cref="PerspectiveProjection"/> (w' = 1).</summary>
    public static Matrix4x4 OrthographicProjection(float size, float aspect, float near, float far)
    {
        var range = far - near;
        return new Matrix4x4(
            1f / (size * aspect), 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, 2f / range, 0,
            0, 0, -(far + near) / range, 1);
    }

    // --- projections ------------------------------------------------------------------------

    /// <summary>Viewport point (0..1 from the bottom-left; z = distance in front of the camera).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) / 2f, (clip.Y / w + 1f) / 2f, cam.Z);
    }

    /// <summary>Screen pixels from the bottom-left; z = distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    /// <summary>The world point at the viewport position, <c>viewport.Z</c> in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (near, far) = ViewportLine(new Vector2(viewport.X, viewport.Y));
        var dz = far.Z - near.Z;
        var t = MathF.Abs(dz) < 1e-12f ? 0f : (viewport.Z - near.Z) / dz;
        return Vector3.Transform(Vector3.Lerp(near, far, t), CameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through the viewport position (0..1 from the bottom-left).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var (near, far) = ViewportLine(viewport);
        var toWorld = CameraToWorldMatrix;
        var a = Vector3.Transform(near, toWorld);
        var b = Vector3.Transform(far, toWorld);
        return new Ray(a, b - a);
    }

    /// <summary>The ray from the near plane through the screen pixel (origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, 0));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    /// <summary>Camera-space points on the near and far planes under a viewport position.</summary>
    private (Vector3 Near, Vector3 Far) ViewportLine(Vector2 viewport)
    {
        Matrix4x4.Invert(ProjectionMatrix, out var inv);
        var x = viewport.X * 2f - 1f;
        var y = viewport.Y * 2f - 1f;
        return (Unproject(new Vector4(x, y, -1f, 1f), inv), Unproject(new Vector4(x, y, 1f, 1f), inv));
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverseProjection)
    {
        var p = Vector4.Transform(ndc, inverseProjection);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    // --- what to draw --------------------------------------------------------------------------

    /// <summary>
    /// Fills <paramref name="items"/> with what this camera draws, in drawing order: visible renderers
    /// on layers of <see cref="CullingMask"/> whose bounds touch the view, by material queue; opaque
    /// ones (queue below 2500) in a stable order, the rest far to near.
    /// </summary>
    public void CollectDrawItems(List<DrawItem> items)
    {
        items.Clear();
        var view = WorldToCameraMatrix;
        var frustum = new Frustum(view * ProjectionMatrix);
        foreach (var r in WorldIndex.For(World).Renderers.Snapshot())
        {
            if (!r.IsActiveAndEnabled || !CullingMask.Contains(r.GameObject.Layer)) continue;
            var mesh = r.GetMesh();
            if (mesh is null || mesh.VertexCount == 0) continue;
            var m = r.Transform.LocalToWorldMatrix;
            var bounds = mesh.Bounds.Transform(m);
            if (!frustum.Touches(bounds)) continue;
            var depth = Vector3.Transform(bounds.Center, view).Z;
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var mat = r.MaterialForSubMesh(s);
                if (mat is null || mesh.GetTriangles(s).Length == 0) continue;
                items.Add(new DrawItem(r, mesh, s, mat, m, depth));
            }
        }
        SortForDrawing(items);
    }

    private void SortForDrawing(List<DrawItem> items)
    {
        // Sort small keys by index rather than the large items; the index also keeps ties stable.
        var n = items.Count;
        var order = drawOrder;
        order.Reserve(n);
        for (var i = 0; i < n; i++)
        {
            var it = items[i];
            order.Keys[i] = (it.Material.RenderQueue, it.Renderer.SortingOrder, it.Depth);
            order.Indices[i] = i;
        }
        Array.Sort(order.Indices, 0, n, order);
        drawScratch.Clear();
        drawScratch.AddRange(items);
        for (var i = 0; i < n; i++) items[i] = drawScratch[order.Indices[i]];
        drawScratch.Clear();
    }

    /// <summary>Queue first; within the transparent queues sorting order, then far to near; then first come.</summary>
    private sealed class DrawOrder : IComparer<int>
    {
        public (int Queue, int Sorting, float Depth)[] Keys = Array.Empty<(int, int, float)>();
        public int[] Indices = Array.Empty<int>();

        public void Reserve(int n)
        {
            if (Keys.Length >= n) return;
            Keys = new (int, int, float)[n * 2];
            Indices = new int[n * 2];
        }

        public int Compare(int x, int y)
        {
            var a = Keys[x];
            var b = Keys[y];
            var q = a.Queue.CompareTo(b.Queue);
            if (q != 0) return q;
            if (a.Queue >= 2500)
            {
                var s = a.Sorting.CompareTo(b.Sorting);
                if (s != 0) return s;
                var d = b.Depth.CompareTo(a.Depth);
                if (d != 0) return d;
            }
            return x.CompareTo(y);
        }
    }

    // --- render requests ---------------------------------------------------------------------

    /// <summary>True after <see cref="Render"/> until the host has drawn the camera once.</summary>
    [field: NonCloned] public bool RenderRequested { get; private set; }

    /// <summary>Times the host has completed a requested render of this camera.</summary>
    [field: NonCloned] public int RenderedCount { get; private set; }

    /// <summary>Raised on the main thread when the host has drawn a requested render.</summary>
    public event Action<Camera>? Rendered;

    /// <summary>
    /// Asks the host to draw this camera once (into its target texture), enabled or not, at this
    /// frame's drawing; its usual per-frame drawing is unaffected.
    /// </summary>
    public void Render()
    {
        if (RenderRequested) return;
        RenderRequested = true;
        WorldIndex.For(World).RenderRequests.Add(this);
    }

    /// <summary>Host side: the requested render has been drawn.</summary>
    public void CompleteRender()
    {
        if (!RenderRequested) return;
        RenderRequested = false;
        RenderedCount++;
        WorldIndex.For(World).RenderRequests.Remove(this);
        TargetTexture?.MarkDrawn();
        Rendered?.Invoke(this);
    }

    /// <summary>Cameras waiting for a one-off render, in request order.</summary>
    public static IReadOnlyList<Camera> PendingRenderRequests(World world) => WorldIndex.For(world).RenderRequests.ToArray();

    // --- look-ups ----------------------------------------------------------------------------

    protected internal override void OnEnable() => WorldIndex.For(World).Cameras.Add(this);

    protected internal override void OnDisable() => WorldIndex.For(World).Cameras.Remove(this);

    protected internal override void OnDestroy() => WorldIndex.For(World).RenderRequests.Remove(this);

    /// <summary>The enabled camera tagged "MainCamera" (else the first enabled camera) of the current world.</summary>
    public static Camera? Main => GetMain(World.Current);

    public static Camera? GetMain(World world)
    {
        var cams = WorldIndex.For(world).Cameras.Items;
        foreach (var c in cams)
            if (c.GameObject.Tag == MainCameraTag) return c;
        return cams.Count > 0 ? cams[0] : null;
    }

    /// <summary>
    /// Enabled cameras in enabling order, as a snapshot: a host draws the render targets in this
    /// order and may enable or disable cameras while it goes through them.
    /// </summary>
    public static IReadOnlyList<Camera> AllEnabled(World world) => WorldIndex.For(world).Cameras.Snapshot();

    /// <summary>Enabled cameras in drawing order (ascending depth, then enabling order).</summary>
    public static IReadOnlyList<Camera> AllCameras(World world) => InDrawingOrder(WorldIndex.For(world).Cameras.Items);

    /// <summary>
    /// The cameras by ascending depth, ties kept in the given order; a host that picks its own
    /// cameras (those drawing to the screen) draws them in this order.
    /// </summary>
    public static Camera[] InDrawingOrder(IEnumerable<Camera> cameras) =>
        cameras.Select((c, i) => (c, i)).OrderBy(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c).ToArray();

    /// <summary>The six planes of a clip-space volume, for culling by bounds.</summary>
    private readonly struct Frustum
    {
        private readonly Vector4[] planes;

        public Frustum(Matrix4x4 m)
        {
            // Row-vector clip = v × m: plane i is built from the columns of m (Gribb–Hartmann).
            var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            planes = new[] { c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3 };
        }

        public bool Touches(Bounds b)
        {
            foreach (var p in planes)
            {
                var n = new Vector3(p.X, p.Y, p.Z);
                var r = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
                if (Vector3.Dot(n, b.Center) + p.W < -r) return false;
            }
            return true;
        }
    }
}

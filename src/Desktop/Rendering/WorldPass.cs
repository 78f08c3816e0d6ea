/*
 * Draws the scene's cameras in three steps: requested renders into textures, then enabled cameras
 * that have a target texture, then those that draw to the screen. Each goes through DrawCamera,
 * which sets viewport, matrices and lights, draws the collected items one by one, and puts the 2D
 * state back for whatever draws next. Mesh buffers, the shader and one reused material belong to
 * this class, while textures and render targets come from the frame's texture cache. rlgl queues
 * 2D shapes but meshes and clears act at once, so the queue is flushed before each change of
 * state.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Pellam.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EngineColor = Pellam.Engine.Color;
using GpuTexture = Raylib_cs.Texture2D;
using Material = Pellam.Engine.Material;

namespace Pellam.Desktop.Rendering;

/// <summary>
/// The 3D world: every enabled camera that draws to the screen, lowest depth first, with what
/// it collects (opaque first, then cut-out, then transparent far to near), drawn over the camera
/// picture. A camera's solid background is painted with its own alpha, so the AR camera's
/// transparent background leaves the camera picture visible.
/// </summary>
public sealed class WorldPass : IDrawPass, IDisposable
{
    private const int GlDepthBufferBit = 0x100;

    private readonly MeshCache meshes = new();
    private readonly MeshShader shader;
    private readonly List<DrawItem> items = new(256);
    private readonly List<Camera> cameras = new(4);
    /// <summary>
    /// Filled from the front by SetLights and reused for each camera; only the first entries, up to
    /// the count sent, are valid.
    /// </summary>
    private readonly Vector4[] lightPlaces = new Vector4[Light.MaxDrawn];
    private readonly Vector4[] lightColors = new Vector4[Light.MaxDrawn];
    /// <summary>
    /// One material serves all items: DrawItem overwrites its maps before each draw, so nothing in
    /// it carries meaning between items.
    /// </summary>
    private Raylib_cs.Material material;
    /// <summary>
    /// raylib's built-in white pixel, used when a texture is missing or not ready. Multiplying by
    /// white leaves the material or emission colour as it is.
    /// </summary>
    private GpuTexture white;
    /// <summary>
    /// Turns false at the first failed native call, so the failure is logged once and not retried
    /// each frame.
    /// </summary>
    private bool depthClearAvailable = true;

    public WorldPass()
    {
        // Needs an open window, since the shader and the default material are created on its
        // graphics context.
        shader = new MeshShader();
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        white = new GpuTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public int Order => 100;

    /// <summary>The camera picture, drawn first into the main camera's own targets: what the AR camera sees includes it.</summary>
    public CameraBackdrop? Backdrop { get; set; }

    /// <summary>Draw calls issued in the last frame (diagnostics and benchmarks).</summary>
    public int DrawCalls { get; private set; }

    public void Draw(FrameContext frame)
    {
        DrawCalls = 0;
        var world = frame.World;
        // Targets first, so that the screen's cameras and the UI show this frame's picture.
        var requests = Camera.PendingRenderRequests(world);
        foreach (var camera in requests)
        {
            // Requests without a target are passed over here and completed at the end, once the
            // screen cameras have been drawn.
            if (camera.IsDestroyed || camera.TargetTexture is not { } target) continue;
            DrawIntoTarget(frame, camera, target);
            // Until this mark is set, the texture cache treats the target as empty, both for
            // drawing and for reading back, so it comes before the request is completed.
            frame.Textures.MarkTargetDrawn(target);
            camera.CompleteRender();
        }
        cameras.Clear();
        foreach (var c in Camera.AllEnabled(world))
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c.TargetTexture is { } target)
            {
                if (c.RenderRequested) continue;
                DrawIntoTarget(frame, c, target);
                frame.Textures.MarkTargetDrawn(target);
                target.MarkDrawn();
            }
            else
            {
                cameras.Add(c);
            }
        }
        // The enabling order breaks ties.
        var ordered = Camera.InDrawingOrder(cameras);
        var first = true;
        foreach (var camera in ordered)
        {
            // The first screen camera uses the depth buffer as it finds it. Later ones clear it so
            // that they draw over earlier cameras, unless their flags say to clear nothing.
            var clearDepth = !first && camera.ClearFlags != CameraClearFlags.Nothing;
            if (camera.ClearFlags == CameraClearFlags.SolidColor && camera.BackgroundColor.A > 0)
            {
                var r = camera.PixelRect;
                // Camera rectangles start at the bottom left and raylib's at the top left: in a
                // frame 800 high, y 100 and height 200 give a top edge of 500.
                Raylib.DrawRectangleRec(new Rectangle(r.X, frame.Height - r.Y - r.Height, r.Width, r.Height), ToRaylib(camera.BackgroundColor));
            }
            DrawCamera(frame, camera, clearDepth, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            first = false;
        }
        // A one-off render of a camera without a target is its screen drawing of this frame.
        foreach (var camera in requests)
            if (!camera.IsDestroyed && camera.TargetTexture is null) camera.CompleteRender();
        // Comes after the last camera, because it may release buffers and it counts this frame for
        // ageing.
        meshes.EndFrame();
    }

    private void DrawIntoTarget(FrameContext frame, Camera camera, RenderTexture target)
    {
        var gpu = frame.Textures.TargetFor(target);
        // Shapes still queued belong to the surface bound so far and must reach it before the
        // target is bound.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(gpu);
        try
        {
            // The backdrop goes in only where it could show: for the main camera with a background
            // alpha of 0.5 it is drawn, with alpha 1 the plain clear below is used. This branch
            // does not paint the background colour itself.
            if (Backdrop is not null && camera.GameObject.Tag == Camera.MainCameraTag && camera.ClearFlags != CameraClearFlags.Nothing
                && (camera.ClearFlags != CameraClearFlags.SolidColor || camera.BackgroundColor.A < 1f))
            {
                Raylib.ClearBackground(Color.Black);
                Backdrop.Draw(frame.Textures, gpu.Texture.Width, gpu.Texture.Height);
                // The backdrop may still be queued, while ClearDepth acts at once. Flushing first
                // means that any depth it writes is cleared too and cannot hide the scene.
                Rlgl.DrawRenderBatchActive();
                ClearDepth();
            }
            else
            {
                // ClearBackground clears colour and depth together. Flags without a case here
                // leave the target's earlier contents in place.
                switch (camera.ClearFlags)
                {
                    case CameraClearFlags.SolidColor:
                        Raylib.ClearBackground(ToRaylib(camera.BackgroundColor));
                        break;
                    case CameraClearFlags.Depth:
                        ClearDepth();
                        break;
                }
            }
            DrawCamera(frame, camera, clearDepth: false, gpu.Texture.Width, gpu.Texture.Height);
        }
        finally
        {
            // Runs even when drawing throws; otherwise later passes would keep drawing into the
            // texture.
            Raylib.EndTextureMode();
        }
    }

    private void DrawCamera(FrameContext frame, Camera camera, bool clearDepth, int surfaceWidth, int surfaceHeight)
    {
        var r = camera.PixelRect;
        var (x, y, w, h) = ((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height));
        // A rectangle that rounds to nothing returns before the depth clear, so such a camera
        // leaves the surface untouched.
        if (w <= 0 || h <= 0) return;
        Rlgl.DrawRenderBatchActive();
        // The clear covers the whole surface, not just this camera's rectangle, and happens even
        // if the camera collects no items.
        if (clearDepth) ClearDepth();
        camera.CollectDrawItems(items);
        // Returning here is fine without cleanup, as no matrix or render state has been changed
        // yet.
        if (items.Count == 0) return;

        // OpenGL viewports also start at the bottom left, so y is not flipped here as it is for
        // the background rectangle.
        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        // The 2D projection is saved for the finally block. The model-view matrix is not saved; it
        // is reset to identity afterwards. DrawMesh reads both current matrices from rlgl.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibAxes.Matrix(camera.ProjectionMatrix));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibAxes.Matrix(camera.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(RaylibAxes.CullFace);
        SetLights(frame.World);
        try
        {
            foreach (var item in items) DrawItem(frame, item);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            // The last item may have been transparent and left depth writing off; a later depth
            // clear would then do nothing, because OpenGL applies the mask to clears as well.
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(RaylibAxes.DefaultCullFace);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            // rlgl's own framebuffer size is not updated on resize; the surface's size is passed in.
            Rlgl.Viewport(0, 0, surfaceWidth, surfaceHeight);
            items.Clear();
        }
    }

    private unsafe void DrawItem(FrameContext frame, in DrawItem item)
    {
        var pieces = meshes.Get(item.Mesh, item.SubMesh);
        if (pieces.Length == 0) return;
        var m = item.Material;
        var blended = m.RenderMode == RenderMode.Transparent;
        var cutout = m.RenderMode == RenderMode.Cutout;

        // Maps is a pointer into the shared material, so these writes are seen by the DrawMesh
        // calls below.
        var maps = material.Maps;
        maps[(int)MaterialMapIndex.Albedo].Texture = frame.Textures.TryGet(m.MainTexture, out var main, out var bottomUp) ? main : white;
        maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.Color);
        maps[(int)MaterialMapIndex.Emission].Texture = frame.Textures.TryGet(m.EmissionMap, out var emission) ? emission : white;

        // With scale 2, offset 0.1 and v 0.3, a bottom-up texture gives 0.3 × -2 + 0.9 = 0.3,
        // which the shader flips to 0.7, the same as 0.3 × 2 + 0.1.
        var scale = m.MainTextureScale;
        var offset = m.MainTextureOffset;
        // The shader flips v for textures kept top row first; a render target is kept bottom first, so undo it.
        var uv = bottomUp ? new Vector4(scale.X, -scale.Y, offset.X, 1f - offset.Y) : new Vector4(scale.X, scale.Y, offset.X, offset.Y);
        Raylib.SetShaderValue(shader.Shader, shader.UvTransform, uv, ShaderUniformDataType.Vec4);
        var e = m.EmissionColor;
        Raylib.SetShaderValue(shader.Shader, shader.EmissionColor, new Vector4(e.R, e.G, e.B, 1f), ShaderUniformDataType.Vec4);
        // The cut-off is sent for every material, but the shader compares against it only when y
        // is set.
        var options = new Vector4(m.IsUnlit ? 0f : 1f, cutout ? 1f : 0f, m.GetFloat(Material.CutoffProperty), blended ? 1f : 0f);
        Raylib.SetShaderValue(shader.Shader, shader.Options, options, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader.Shader, shader.AlphaBeside, m.AlphaBeside ? 1f : 0f, ShaderUniformDataType.Float);

        // Transparent items are still tested against depth but do not write it, so they cannot
        // hide what is drawn after them.
        if (blended) Rlgl.DisableDepthMask();
        else Rlgl.EnableDepthMask();
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();

        var transform = RaylibAxes.Matrix(item.LocalToWorld);
        // A sub-mesh split for 16-bit indices costs one draw call per piece, all with the same
        // material and transform.
        foreach (var piece in pieces)
        {
            Raylib.DrawMesh(piece, material, transform);
            DrawCalls++;
        }
    }

    /// <summary>The scene's shining lights for the shader, the first few switched on; positions stay in engine space.</summary>
    private void SetLights(World world)
    {
        var count = 0;
        foreach (var light in Light.AllEnabled(world))
        {
            if (count == Light.MaxDrawn) break;
            // Skipped lights take no slot: with the first light at intensity 0, the second one
            // fills entry 0.
            if (!light.IsActiveAndEnabled || light.Intensity <= 0) continue;
            var p = light.Transform.Position;
            var c = light.Color;
            lightPlaces[count] = new Vector4(p.X, p.Y, p.Z, light.WorldRange);
            lightColors[count] = new Vector4(c.R * light.Intensity, c.G * light.Intensity, c.B * light.Intensity, 1f);
            count++;
        }
        // Sent even when it is zero, or the shader would go on using the lights of the camera
        // drawn before.
        Raylib.SetShaderValue(shader.Shader, shader.LightCount, count, ShaderUniformDataType.Int);
        if (count == 0) return;
        Raylib.SetShaderValueV(shader.Shader, shader.LightPlaces, lightPlaces, ShaderUniformDataType.Vec4, count);
        Raylib.SetShaderValueV(shader.Shader, shader.LightColors, lightColors, ShaderUniformDataType.Vec4, count);
    }

    /// <summary>
    /// Clears depth alone and keeps the colour already drawn, which ClearBackground would wipe. It
    /// acts on whichever framebuffer is bound.
    /// </summary>
    private void ClearDepth()
    {
        if (!depthClearAvailable) return;
        try
        {
            GlClear(GlDepthBufferBit);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without it later cameras still draw, only depth-tested against earlier ones.
            depthClearAvailable = false;
            Log.Warning($"Depth clear between cameras unavailable: {ex.Message}");
        }
    }

    /// <summary>
    /// The library is looked up at the first call, not at start-up, which is why ClearDepth catches
    /// the load errors around the call.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    /// <summary>
    /// UiPass uses this conversion too, so a change here affects both the world and the interface.
    /// </summary>
    public static Color ToRaylib(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    public unsafe void Dispose()
    {
        meshes.Dispose();
        // UnloadMaterial would also unload the textures last bound, which belong to the texture cache.
        Raylib.MemFree(material.Maps);
        // Cleared so that the freed block is not reached through the material again. The shader is
        // released separately because the material only holds a copy of its handle.
        material.Maps = null;
        shader.Dispose();
    }
}

using System.Numerics;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The 3D pieces of the AR scene's layers: pictures turned to face the viewer, the cached icon
/// materials of the controls on the trigger, the layer surfaces and their loading spinner.
/// </summary>
internal static class WorldKit
{
    /// <summary>Draw order of the layers' surfaces and of what lies on them (after the transparent queue of the outline).</summary>
    public const int SurfaceQueue = 3100;
    public const int OnSurfaceQueue = 3200;

    private static readonly Dictionary<(string, int?), Material> IconMaterials = new();
    private static readonly object Gate = new();

    /// <summary>
    /// Layers rest on the trigger turned half round about its normal, so their pictures would
    /// read upside down; the texture is turned half round as well to stand upright.
    /// </summary>
    public static Material FaceTheViewer(Material material)
    {
        material.MainTextureScale = new Vector2(-1, -1);
        material.MainTextureOffset = new Vector2(1, 1);
        return material;
    }

    /// <summary>
    /// The material of a control on the trigger showing a theme icon, one per icon and draw order:
    /// the controls swap between these shared materials, never edit them.
    /// </summary>
    public static Material IconMaterial(string glyph, int? renderQueue = null)
    {
        lock (Gate)
        {
            if (IconMaterials.TryGetValue((glyph, renderQueue), out var m)) return m;
            var texture = ThemeIcons.Texture(glyph);
            m = FaceTheViewer(new Material("Unlit/Transparent") { Name = texture.Name, MainTexture = texture, RenderMode = RenderMode.Transparent, DoubleSided = true });
            if (renderQueue is { } queue) m.RenderQueue = queue;
            IconMaterials[(glyph, renderQueue)] = m;
            return m;
        }
    }

    public static void RemoveCollider(GameObject go)
    {
        foreach (var c in go.GetComponents<Collider>()) EngineObject.DestroyImmediate(c);
    }

    /// <summary>A plane layer on the trigger, facing the viewer, created inactive so nothing starts before the dispatcher fills it in.</summary>
    public static GameObject Surface(string name, Transform trigger, Texture2D? texture)
    {
        var layer = Primitives.Create(PrimitiveType.Plane, name);
        layer.SetActive(false);
        RemoveCollider(layer);
        layer.Transform.SetParent(trigger, false);
        layer.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var material = FaceTheViewer(new Material("Unlit/Transparent") { MainTexture = texture, DoubleSided = true });
        material.RenderMode = RenderMode.Cutout;
        // The trigger's outline lies in the same plane and writes no depth: the surface draws after
        // it (and so covers it), and the see-through controls and spinner after the surface.
        material.RenderQueue = SurfaceQueue;
        var renderer = layer.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = material;
        renderer.Enabled = false;
        return layer;
    }

    /// <summary>The loading spinner lying on a layer, a third of its width, just in front of it.</summary>
    public static GameObject Spinner(Transform layer)
    {
        var spinner = Primitives.Create(PrimitiveType.Plane, "Loader");
        spinner.Transform.SetParent(layer, false);
        spinner.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        spinner.Transform.LocalScale = new Vector3(0.3f, 1f, 0.3f);
        RemoveCollider(spinner);
        spinner.GetComponent<MeshRenderer>()!.SharedMaterial =
            new Material("Unlit/Transparent") { MainTexture = AudioImageArt.Spinner[0], RenderMode = RenderMode.Transparent, DoubleSided = true, RenderQueue = OnSurfaceQueue };
        spinner.AddComponent<SpriteAnimation>().frames = AudioImageArt.Spinner;
        spinner.SetActive(false);
        return spinner;
    }
}

using System.Numerics;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// Builds the app's own models out of the engine's primitive meshes, sharing one material per
/// colour. A model is made in its own space (y up, its front facing −z) under a "Body" child
/// that stands it up on the trigger, so the model's root keeps a plain transform that placement
/// and gestures can own.
/// </summary>
internal sealed class ModelKit
{
    private readonly Dictionary<(Color Color, Color Glow), Material> materials = new();

    // Pure white parts (pictograms, highlights) glow a little so they stay white under the key light.
    private static readonly Color MarkGlow = new(0.45f, 0.45f, 0.45f);

    /// <summary>
    /// A model root under <paramref name="parent"/>, hidden until its trigger asks for it, and
    /// its body: standing on the print, leaning back a little toward the top of the image so
    /// that a phone held over the trigger sees its front.
    /// </summary>
    public (GameObject Root, Transform Body) Model(string name, Transform parent, float size = 1f)
    {
        var root = new GameObject(name);
        root.Transform.SetParent(parent, false);
        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalEulerAngles = new Vector3(Lean, 0, 0);
        body.Transform.LocalScale = new Vector3(size, size, size);
        root.SetActive(false);
        return (root, body.Transform);
    }

    /// <summary>Degrees the bodies lean from standing straight out of the print toward the image's top.</summary>
    public const float Lean = 72f;

    public Transform Group(Transform parent, string name, Vector3 position, Vector3 euler = default, float scale = 1f)
    {
        var g = new GameObject(name);
        g.Transform.SetParent(parent, false);
        g.Transform.LocalPosition = position;
        g.Transform.LocalEulerAngles = euler;
        g.Transform.LocalScale = new Vector3(scale, scale, scale);
        return g.Transform;
    }

    /// <summary>One primitive: position and size in the parent's space, Euler angles in degrees, an optional glow.</summary>
    public GameObject Part(Transform parent, PrimitiveType type, Vector3 position, Vector3 size, Color color,
        Vector3 euler = default, Color? glow = null, string? name = null)
    {
        var part = Primitives.Create(type, name ?? type.ToString());
        part.Transform.SetParent(parent, false);
        part.Transform.LocalPosition = position;
        part.Transform.LocalEulerAngles = euler;
        part.Transform.LocalScale = size;
        part.GetComponent<MeshRenderer>()!.SharedMaterial = Material(color, glow ?? (color == Theme.Text ? MarkGlow : Color.Black));
        return part;
    }

    public GameObject Box(Transform parent, Vector3 position, Vector3 size, Color color, Vector3 euler = default, Color? glow = null) =>
        Part(parent, PrimitiveType.Cube, position, size, color, euler, glow);

    public GameObject Ball(Transform parent, Vector3 position, float diameter, Color color, Color? glow = null) =>
        Part(parent, PrimitiveType.Sphere, position, new Vector3(diameter, diameter, diameter), color, default, glow);

    public GameObject Ball(Transform parent, Vector3 position, Vector3 size, Color color, Vector3 euler = default, Color? glow = null) =>
        Part(parent, PrimitiveType.Sphere, position, size, color, euler, glow);

    /// <summary>A cylinder from its centre, <paramref name="height"/> tall along its own y (the mesh is 2 high).</summary>
    public GameObject Rod(Transform parent, Vector3 center, float diameter, float height, Color color, Vector3 euler = default, Color? glow = null) =>
        Part(parent, PrimitiveType.Cylinder, center, new Vector3(diameter, height / 2f, diameter), color, euler, glow);

    /// <summary>A cylinder between two points.</summary>
    public GameObject Link(Transform parent, Vector3 from, Vector3 to, float diameter, Color color)
    {
        var d = to - from;
        var length = d.Length();
        var rod = Rod(parent, (from + to) / 2f, diameter, length, color);
        if (length > 1e-6f) rod.Transform.LocalRotation = FromTo(Vector3.UnitY, d / length);
        return rod;
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var axis = Vector3.Cross(a, b);
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (axis.LengthSquared() < 1e-10f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    private Material Material(Color color, Color glow)
    {
        if (materials.TryGetValue((color, glow), out var m)) return m;
        m = new Material { Name = "Model", Color = color, EmissionColor = glow };
        if (color.A < 1f) m.RenderMode = RenderMode.Transparent;
        materials[(color, glow)] = m;
        return m;
    }
}

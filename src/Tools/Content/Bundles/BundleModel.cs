using System.Numerics;

namespace Pellam.Tools.Content;

/// <summary>The low-poly shapes the bundle's models are built from, each of unit size about its centre.</summary>
public enum Shape
{
    Box,
    Cylinder,
    Cone,
    Sphere,
}

/// <summary>One piece of a model: a shape of a size, placed and turned in the model's space, in one colour.</summary>
/// <param name="Group">The movable part it belongs to (a node its clips move); "Body" for the still part.</param>
public sealed record ModelPart(Shape Shape, Vector3 Position, Vector3 Size, Vector3 Euler, ModelColor Color, string Group = "Body");

/// <summary>A colour with an optional glow (lanterns, crystals, screens).</summary>
public sealed record ModelColor(float R, float G, float B, bool Glows = false)
{
    public static ModelColor Hex(string hex, bool glows = false) =>
        new(Convert.ToByte(hex[..2], 16) / 255f, Convert.ToByte(hex[2..4], 16) / 255f, Convert.ToByte(hex[4..6], 16) / 255f, glows);
}

/// <summary>What a clip does to a group: turns it, moves it or scales it through keys (seconds, value).</summary>
public enum ClipChannel
{
    Rotation,
    Translation,
    Scale,
}

/// <summary>A named animation of the model: one channel of one group, as key times and values (Euler degrees for rotations).</summary>
public sealed record ModelClip(string Name, string Group, ClipChannel Channel, (float Time, Vector3 Value)[] Keys);

/// <summary>A sound the model carries: the object of the model it belongs to, and the WAVE file's bytes.</summary>
public sealed record ModelSound(string Object, byte[] Wav);

/// <summary>A model template of the bundle: its asset name, its movable groups' pivots, its parts, its clips and its sounds.</summary>
public sealed record BundleModel(string Name, IReadOnlyList<ModelPart> Parts, IReadOnlyList<ModelClip> Clips, IReadOnlyDictionary<string, Vector3> Pivots)
{
    public IReadOnlyList<ModelSound> Sounds { get; init; } = [];

    public static BundleModel Of(string name, IEnumerable<ModelPart> parts, IEnumerable<ModelClip>? clips = null, IReadOnlyDictionary<string, Vector3>? pivots = null) =>
        new(name, parts.ToArray(), (clips ?? []).ToArray(), pivots ?? new Dictionary<string, Vector3>());
}

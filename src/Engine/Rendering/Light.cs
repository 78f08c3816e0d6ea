namespace Pellam.Engine;

/// <summary>
/// A point light: it brightens the lit surfaces around it in its colour, fading to nothing at
/// <see cref="Range"/> (in its own object's units, so it grows with the model it belongs to).
/// It shines while its object is active and it is enabled, so a behaviour switches it with
/// the object that carries it.
/// </summary>
public sealed class Light : Behaviour
{
    /// <summary>The most lights a host draws at once; those enabled first win.</summary>
    public const int MaxDrawn = 4;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Distance at which the light has faded out, in the object's local units.</summary>
    public float Range { get; set; } = 0.5f;

    /// <summary>The range in world units: <see cref="Range"/> times the object's largest scale.</summary>
    public float WorldRange
    {
        get
        {
            var s = Transform.LossyScale;
            return Range * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    protected internal override void OnEnable() => WorldIndex.For(World).Lights.Add(this);

    protected internal override void OnDisable() => WorldIndex.For(World).Lights.Remove(this);

    /// <summary>The shining lights, in the order they were switched on.</summary>
    public static IReadOnlyList<Light> AllEnabled(World world) => WorldIndex.For(world).Lights.Snapshot();
}

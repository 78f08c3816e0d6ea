namespace Pellam.Engine;

/// <summary>
/// A set of rendering layers by name, used by cameras (what they draw) and ray casts (what they
/// hit). Immutable; <see cref="Everything"/> matches every layer, including ones named later.
/// </summary>
public sealed class LayerMask
{
    /// <summary>Objects on this layer are drawn but never hit by ray casts that use the default mask.</summary>
    public const string IgnoreRaycast = "Ignore Raycast";

    private readonly HashSet<string>? names;
    private readonly HashSet<string>? excluded;

    private LayerMask(HashSet<string>? names, HashSet<string>? excluded)
    {
        this.names = names;
        this.excluded = excluded;
    }

    public static LayerMask Everything { get; } = new(null, null);

    public static LayerMask Nothing { get; } = new(new HashSet<string>(StringComparer.Ordinal), null);

    /// <summary>Every layer but <see cref="IgnoreRaycast"/>: what casts hit unless told otherwise.</summary>
    public static LayerMask DefaultRaycastLayers { get; } = Everything.Except(IgnoreRaycast);

    public static LayerMask Of(params string[] layers) => new(new HashSet<string>(layers, StringComparer.Ordinal), null);

    public bool Contains(string layer) =>
        (names is null || names.Contains(layer)) && (excluded is null || !excluded.Contains(layer));

    /// <summary>The same set without the given layers.</summary>
    public LayerMask Except(params string[] layers)
    {
        if (names is not null)
        {
            var kept = new HashSet<string>(names, StringComparer.Ordinal);
            kept.ExceptWith(layers);
            return new LayerMask(kept, null);
        }
        var ex = excluded is null ? new HashSet<string>(StringComparer.Ordinal) : new HashSet<string>(excluded, StringComparer.Ordinal);
        ex.UnionWith(layers);
        return new LayerMask(null, ex);
    }

    /// <summary>The same set with the given layers added.</summary>
    public LayerMask With(params string[] layers)
    {
        if (names is not null)
        {
            var more = new HashSet<string>(names, StringComparer.Ordinal);
            more.UnionWith(layers);
            return new LayerMask(more, null);
        }
        if (excluded is null) return this;
        var ex = new HashSet<string>(excluded, StringComparer.Ordinal);
        ex.ExceptWith(layers);
        return new LayerMask(null, ex.Count == 0 ? null : ex);
    }

    public override string ToString() =>
        names is not null ? $"[{string.Join(", ", names.Order())}]"
        : excluded is null ? "Everything" : $"Everything except [{string.Join(", ", excluded.Order())}]";
}

namespace Pellam.Engine;

/// <summary>
/// A named piece of animation: curves that move, turn, scale, show or hide objects below the one
/// that plays it, or drive a number on one of their components. An asset: players share it.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationCurveBinding> curves = new();
    private float? length;

    public AnimationClip(string name = "Clip")
    {
        Name = name;
    }

    public string Name { get; set; }

    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    public float FrameRate { get; set; } = 60f;

    /// <summary>Seconds: the last key of any curve, unless set.</summary>
    public float Length
    {
        get => length ?? (curves.Count == 0 ? 0f : curves.Max(c => c.Curve.Duration));
        set => length = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public bool IsLooping => WrapMode is WrapMode.Loop or WrapMode.PingPong;

    public IReadOnlyList<AnimationCurveBinding> Curves => curves;

    /// <summary>Changes with every curve edit, so players bind again.</summary>
    public int Version { get; private set; }

    /// <summary>Sets (or with null removes) the curve of a property of a component type at a child path.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(propertyName);
        relativePath = (relativePath ?? "").Trim('/');
        curves.RemoveAll(c => c.Path == relativePath && c.Type == type && c.Property == propertyName);
        if (curve is not null) curves.Add(new AnimationCurveBinding(relativePath, type, propertyName, curve));
        Version++;
    }

    public void ClearCurves()
    {
        curves.Clear();
        Version++;
    }

    /// <summary>
    /// The part of this clip that moves the object at <paramref name="path"/> and what lies below
    /// it, bound from that object: for a player on a part of a model whose clips came for the
    /// whole model. Null when nothing here moves that part.
    /// </summary>
    public AnimationClip? Below(string path)
    {
        path = (path ?? "").Trim('/');
        var part = new AnimationClip(Name) { WrapMode = WrapMode, FrameRate = FrameRate };
        foreach (var c in curves)
        {
            if (c.Path == path) part.curves.Add(c with { Path = "" });
            else if (c.Path.StartsWith(path + "/", StringComparison.Ordinal)) part.curves.Add(c with { Path = c.Path[(path.Length + 1)..] });
        }
        return part.curves.Count == 0 ? null : part;
    }

    /// <summary>Poses <paramref name="root"/> and its children as at <paramref name="time"/> seconds (no wrapping).</summary>
    public void SampleAnimation(GameObject root, float time) => new ClipBinding(this, root).Sample(time);

    public override string ToString() => $"{Name} ({Length:0.###} s, {WrapMode})";
}

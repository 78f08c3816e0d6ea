namespace Pellam.Engine;

/// <summary>The playback of one clip on an <see cref="Animation"/> player: time, speed, wrap mode, on or off.</summary>
public sealed class AnimationState : ICloneRemappable
{
    private double time;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>True while playing.</summary>
    public bool Enabled { get; set; }

    /// <summary>Seconds into the clip (grows past the length while looping).</summary>
    public float Time
    {
        get => (float)time;
        set => time = value;
    }

    /// <summary>Time as a fraction of the length.</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? (float)(time / Length) : 0f;
        set => time = value * Length;
    }

    /// <summary>1 is normal speed; negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>This state's wrap mode; <see cref="Engine.WrapMode.Default"/> takes the clip's, then the player's.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    public float Length => Clip.Length;

    /// <summary>Set when (re)started, so the first sample shows time 0 before time advances.</summary>
    internal bool Fresh { get; set; }

    internal double RawTime
    {
        get => time;
        set => time = value;
    }

    object ICloneRemappable.CloneRemapped(Func<object?, object?> remap) => new AnimationState(Name, Clip)
    {
        Enabled = Enabled,
        time = time,
        Speed = Speed,
        WrapMode = WrapMode,
        Fresh = Fresh,
    };

    public override string ToString() => $"{Name} at {Time:0.###} s{(Enabled ? ", playing" : "")}";
}

namespace Pellam.Engine;

/// <summary>
/// Plays named clips on this object and its children, one at a time, advanced by the
/// <see cref="AnimationSystem"/> after the updates. Playing a clip shows its time-0 pose in that
/// frame, then time advances by the frame's game time × speed.
/// </summary>
public sealed class Animation : Behaviour
{
    private readonly List<AnimationState> states = new();
    [NonCloned] private readonly Dictionary<AnimationClip, ClipBinding> bindings = new();

    /// <summary>The clip <see cref="Play()"/> plays; added to the clips when set.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Play <see cref="Clip"/> whenever the player becomes enabled on an active object.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Wrap mode for clips and states that leave theirs at Default.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    public IReadOnlyList<AnimationState> States => states;

    public int ClipCount => states.Count;

    public AnimationState? this[string name] => states.Find(s => s.Name == name);

    /// <summary>True while any clip plays.</summary>
    public bool IsPlaying => states.Exists(s => s.Enabled);

    public bool IsPlayingClip(string name) => this[name]?.Enabled == true;

    /// <summary>Adds a clip under a name (its own by default), replacing one of the same name.</summary>
    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        states.RemoveAll(s => s.Name == name);
        var state = new AnimationState(name, clip);
        states.Add(state);
        return state;
    }

    public void RemoveClip(string name) => states.RemoveAll(s => s.Name == name);

    public AnimationClip? GetClip(string name) => this[name]?.Clip;

    /// <summary>Plays the default clip.</summary>
    public bool Play()
    {
        if (Clip is null)
        {
            Log.Warning($"Animation on '{GameObject.Name}' has no default clip to play");
            return false;
        }
        if (this[Clip.Name] is null) AddClip(Clip);
        return Play(Clip.Name);
    }

    /// <summary>
    /// Plays the named clip and stops the others. A clip already playing goes on from where it is;
    /// false (and a warning) when there is no such clip.
    /// </summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            Log.Warning($"Animation on '{GameObject.Name}' cannot play '{name}': there is no such clip");
            return false;
        }
        foreach (var s in states)
            if (s != state) s.Enabled = false;
        if (!state.Enabled)
        {
            state.Enabled = true;
            state.RawTime = state.Speed < 0 ? state.Length : 0;
            state.Fresh = true;
        }
        return true;
    }

    /// <summary>Blending is not modelled: switches to the clip at once.</summary>
    public bool CrossFade(string name, float fadeSeconds = 0.3f) => Play(name);

    /// <summary>Stops every clip and rewinds it; the pose stays where it is.</summary>
    public void Stop()
    {
        foreach (var s in states) StopState(s);
    }

    public void Stop(string name)
    {
        if (this[name] is { } s) StopState(s);
    }

    public void Rewind()
    {
        foreach (var s in states) s.RawTime = 0;
    }

    public void Rewind(string name)
    {
        if (this[name] is { } s) s.RawTime = 0;
    }

    /// <summary>Applies the playing clips at their current times now.</summary>
    public void Sample()
    {
        foreach (var s in states)
            if (s.Enabled) Bind(s.Clip).Sample(WrappedTime(s, out _));
    }

    private static void StopState(AnimationState s)
    {
        s.Enabled = false;
        s.RawTime = 0;
        s.Fresh = false;
    }

    internal WrapMode EffectiveWrap(AnimationState s) =>
        s.WrapMode != WrapMode.Default ? s.WrapMode
        : s.Clip.WrapMode != WrapMode.Default ? s.Clip.WrapMode
        : WrapMode != WrapMode.Default ? WrapMode
        : WrapMode.Once;

    internal void Advance(float dt)
    {
        // By index: sampling may run callbacks (an object switched on) that add or remove clips.
        for (var i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.Enabled) continue;
            if (s.Fresh) s.Fresh = false;
            else s.RawTime += dt * s.Speed;
            var t = WrappedTime(s, out var finished);
            Bind(s.Clip).Sample(t);
            if (finished) StopState(s);
        }
    }

    private float WrappedTime(AnimationState s, out bool finished)
    {
        finished = false;
        var length = (double)s.Length;
        var time = s.RawTime;
        switch (EffectiveWrap(s))
        {
            case WrapMode.Loop:
                return length > 0 ? (float)Repeat(time, length) : 0f;
            case WrapMode.PingPong:
                if (length <= 0) return 0f;
                var r = Repeat(time, 2 * length);
                return (float)(r <= length ? r : 2 * length - r);
            case WrapMode.ClampForever:
                return (float)Math.Clamp(time, 0, length);
            default:
                finished = s.Speed >= 0 ? time >= length : time <= 0;
                return (float)Math.Clamp(time, 0, length);
        }
    }

    private static double Repeat(double t, double length)
    {
        var r = t % length;
        return r < 0 ? r + length : r;
    }

    private ClipBinding Bind(AnimationClip clip) => ClipBinding.Cached(bindings, clip, GameObject);

    protected internal override void OnEnable()
    {
        WorldIndex.For(World).Animated.Add(this);
        if (PlayAutomatically && Clip is not null && !IsPlaying) Play();
    }

    protected internal override void OnDisable() => WorldIndex.For(World).Animated.Remove(this);
}

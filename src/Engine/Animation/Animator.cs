/*
 * Holds one current state, the time spent in it and a table of parameter values, and steps them
 * against a controller that looks states and parameters up by name. Game code writes through the
 * setters and Play; Advance then moves time, asks FirstTransition for a switch, resets the
 * triggers used and samples the clip through a cached binding. OnEnable and OnDisable add the
 * animator to and remove it from the world's animated set, which decides whether Advance is
 * called.
 */
namespace Pellam.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on this object and its children, advanced by the
/// <see cref="AnimationSystem"/> after the updates. Each frame the current state's time advances,
/// then the first transition whose conditions hold is taken (so a parameter set in Update switches
/// the state in the same frame, showing the new clip at time 0), then the clip is applied.
/// Turning the animator off keeps its state and parameters.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? controller;
    /// <summary>
    /// Only values that were set are here; others fall back to the parameter's default. Flags are
    /// stored as 0 or 1 and whole numbers as floats, exact up to 16,777,216.
    /// </summary>
    private readonly Dictionary<string, float> values = new(StringComparer.Ordinal);
    /// <summary>
    /// Each binding is made for this GameObject, so a cloned animator needs its own.
    /// </summary>
    [NonCloned] private readonly Dictionary<AnimationClip, ClipBinding> bindings = new();
    private AnimatorState? current;
    /// <summary>
    /// Seconds, already scaled by both speeds and not wrapped to the clip's length, so exit times
    /// can count whole loops.
    /// </summary>
    private double time;
    /// <summary>
    /// Makes the next Advance skip its time step, so the pose at the entry time is shown first.
    /// </summary>
    private bool fresh;

    /// <summary>The state machine; setting one resets the parameters and starts over in its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            values.Clear();
            current = null;
            time = 0;
            // A disabled animator is left without a state here, and OnEnable enters the default
            // one later. With a null controller Advance returns early and the last pose stays.
            if (value is not null && IsActiveAndEnabled) Enter(value.DefaultState, 0f);
        }
    }

    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState => current;

    public string CurrentStateName => current?.Name ?? "";

    /// <summary>Seconds spent in the current state (scaled by speed).</summary>
    public float StateTime => (float)time;

    public bool IsInState(string name) => current?.Name == name;

    public bool HasState(string name) => controller?.FindState(name) is not null;

    /// <summary>
    /// The layer is ignored. The fraction is not wrapped: 3 s into a 2 s looping clip gives 1.5.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        if (current is null) return new AnimatorStateInfo("", 0, 0, Speed, false);
        var length = current.Clip?.Length ?? 0f;
        return new AnimatorStateInfo(current.Name, length > 0 ? (float)(time / length) : 0f, length, Speed * current.Speed, current.Clip?.IsLooping ?? false);
    }

    // --- parameters -------------------------------------------------------------------------

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorControllerParameterType.Bool);

    public bool GetBool(string name) => Get(name, AnimatorControllerParameterType.Bool) >= 0.5f;

    public void SetFloat(string name, float value) => Set(name, value, AnimatorControllerParameterType.Float);

    public float GetFloat(string name) => Get(name, AnimatorControllerParameterType.Float);

    public void SetInteger(string name, int value) => Set(name, value, AnimatorControllerParameterType.Int);

    /// <summary>
    /// Halves round to the even neighbour, so a Float parameter at 2.5 reads as 2 and one at 3.5 as
    /// 4.
    /// </summary>
    public int GetInteger(string name) => (int)MathF.Round(Get(name, AnimatorControllerParameterType.Int));

    public void SetTrigger(string name) => Set(name, 1f, AnimatorControllerParameterType.Trigger);

    public void ResetTrigger(string name) => Set(name, 0f, AnimatorControllerParameterType.Trigger);

    private void Set(string name, float value, AnimatorControllerParameterType type)
    {
        // A value set before the controller is dropped with a warning, as there is no parameter to
        // match it yet.
        if (Find(name, type) is null) return;
        values[name] = value;
    }

    private float Get(string name, AnimatorControllerParameterType type)
    {
        if (Find(name, type) is not { } p) return 0f;
        return values.TryGetValue(name, out var v) ? v : p.DefaultValue;
    }

    /// <summary>
    /// Flags are interchangeable and so are numbers, but not across the two: SetBool works on a
    /// Trigger, while SetFloat on a Bool gives a warning and null.
    /// </summary>
    private AnimatorControllerParameter? Find(string name, AnimatorControllerParameterType type)
    {
        var p = controller?.FindParameter(name);
        if (p is null)
        {
            Log.Warning($"Animator on '{GameObject.Name}': parameter '{name}' does not exist");
            return null;
        }
        // Triggers and bools are both flags; anything else must match.
        var compatible = p.Type == type
            || (p.Type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger
                && type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger)
            || (p.Type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int
                && type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int);
        if (!compatible)
        {
            Log.Warning($"Animator on '{GameObject.Name}': parameter '{name}' is a {p.Type}, not a {type}");
            return null;
        }
        return p;
    }

    /// <summary>
    /// Skips the lookup, type check and warning of Get, for callers that already hold the
    /// parameter.
    /// </summary>
    private float Value(AnimatorControllerParameter p) => values.TryGetValue(p.Name, out var v) ? v : p.DefaultValue;

    // --- states ---------------------------------------------------------------------------------

    /// <summary>Switches to a state at once, at a fraction of its clip; false (and a warning) for an unknown state.</summary>
    public bool Play(string stateName, float normalizedTime = 0f)
    {
        var state = controller?.FindState(stateName);
        if (state is null)
        {
            Log.Warning($"Animator on '{GameObject.Name}' has no state '{stateName}'");
            return false;
        }
        // Playing the state that is already current starts it again.
        Enter(state, normalizedTime);
        return true;
    }

    /// <summary>
    /// A fraction of 0.5 in a 2 s clip starts at 1 s; a state without a clip starts at 0. The state
    /// may be null when the controller has no default.
    /// </summary>
    private void Enter(AnimatorState? state, float normalizedTime)
    {
        current = state;
        time = normalizedTime * (state?.Clip?.Length ?? 0f);
        fresh = true;
    }

    internal void Advance(float dt)
    {
        if (controller is null) return;
        if (current is null) Enter(controller.DefaultState, 0f);
        if (current is null) return;
        if (fresh) fresh = false;
        else time += dt * Speed * current.Speed;

        // At most one transition is taken per frame, so a chain of them needs a frame for each
        // step.
        var taken = FirstTransition();
        if (taken is not null)
        {
            // Only triggers named by the taken transition are used up; others stay set until a
            // transition uses them or they are reset.
            foreach (var c in taken.Conditions)
                if (controller.FindParameter(c.Parameter) is { Type: AnimatorControllerParameterType.Trigger }) values[c.Parameter] = 0f;
            // Enter is not used here: it would set fresh, and the new clip would show time 0 for
            // two frames. Time past the exit point is not carried over.
            current = taken.Destination;
            time = 0;
        }
        // A state without a clip leaves the pose as it is.
        if (current.Clip is { } clip) Bind(clip).Sample(ClipTime(clip));
    }

    private float ClipTime(AnimationClip clip)
    {
        double length = clip.Length;
        if (length <= 0) return 0f;
        switch (clip.WrapMode)
        {
            case WrapMode.Loop:
                // The remainder keeps the sign of the time, so playing backwards needs the shift:
                // -0.5 s in a 2 s clip becomes 1.5 s.
                var r = time % length;
                return (float)(r < 0 ? r + length : r);
            case WrapMode.PingPong:
                // One round trip is twice the length: with a 2 s clip, 3 s falls on the way back
                // and gives 1 s.
                var p = time % (2 * length);
                if (p < 0) p += 2 * length;
                return (float)(p <= length ? p : 2 * length - p);
            default:
                // Only the sampled time is clamped; the state's time runs on, so an exit time
                // above 1 can still be reached.
                return (float)Math.Clamp(time, 0, length);
        }
    }

    private AnimatorStateTransition? FirstTransition()
    {
        // Any-state transitions come before the state's own, and within each list the earlier one
        // wins.
        foreach (var t in controller!.AnyStateTransitions)
            if ((t.Destination != current || t.CanTransitionToSelf) && Allows(t)) return t;
        foreach (var t in current!.Transitions)
            if (Allows(t)) return t;
        return null;
    }

    private bool Allows(AnimatorStateTransition t)
    {
        if (t.HasExitTime)
        {
            var length = current!.Clip?.Length ?? 0f;
            // Without a clip, or with one of zero length, the state counts as played through once,
            // so exit times up to 1 pass at once.
            var normalized = length > 0 ? time / length : 1.0;
            // The small margin absorbs rounding. Once passed, an exit time stays passed while time
            // runs forward: 0.75 of a 2 s clip holds from 1.5 s on, in later loops too.
            if (normalized < t.ExitTime - 1e-6) return false;
        }
        else if (t.Conditions.Count == 0)
        {
            // Without an exit time or a condition it would fire every frame.
            return false;
        }
        foreach (var c in t.Conditions)
        {
            var p = controller!.FindParameter(c.Parameter);
            // A condition on an unknown parameter blocks its transition without a warning.
            if (p is null) return false;
            var v = Value(p);
            var holds = c.Mode switch
            {
                AnimatorConditionMode.If => v >= 0.5f,
                AnimatorConditionMode.IfNot => v < 0.5f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => MathF.Abs(v - c.Threshold) < 1e-6f,
                _ => MathF.Abs(v - c.Threshold) >= 1e-6f,
            };
            if (!holds) return false;
        }
        return true;
    }

    private ClipBinding Bind(AnimationClip clip) => ClipBinding.Cached(bindings, clip, GameObject);

    protected internal override void OnEnable()
    {
        WorldIndex.For(World).Animated.Add(this);
        // A state kept from before goes on at its old time; only an animator without one enters
        // the default.
        if (current is null && controller is not null) Enter(controller.DefaultState, 0f);
    }

    protected internal override void OnDisable() => WorldIndex.For(World).Animated.Remove(this);
}

namespace Pellam.Engine;

/// <summary>
/// A state machine asset: parameters, states with clips, and transitions on the parameters.
/// Shared by every <see cref="Animator"/> that uses it; each animator keeps its own parameter values
/// and current state.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerParameter> parameters = new();
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorStateTransition> anyState = new();
    private AnimatorState? defaultState;

    public AnimatorController(string name = "Controller")
    {
        Name = name;
    }

    public string Name { get; set; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Transitions tried from whatever state is current, before the state's own.</summary>
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => anyState;

    /// <summary>Where an animator starts: the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => defaultState ?? (states.Count > 0 ? states[0] : null);
        set => defaultState = value;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        parameters.RemoveAll(p => p.Name == name);
        var p = new AnimatorControllerParameter(name, type, defaultValue);
        parameters.Add(p);
        return p;
    }

    public AnimatorControllerParameter? FindParameter(string name) => parameters.Find(p => p.Name == name);

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (FindState(name) is not null) throw new ArgumentException($"controller '{Name}' already has a state '{name}'", nameof(name));
        var s = new AnimatorState(name, clip);
        states.Add(s);
        return s;
    }

    public AnimatorState? FindState(string name) => states.Find(s => s.Name == name);

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        anyState.Add(t);
        return t;
    }
}

using System.Collections;
using System.Reflection;

namespace Pellam.Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle callbacks. Override only what you need:
/// the world delivers per-frame callbacks only to types that override them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal int UpdateSlot = -1;
    internal int FixedSlot = -1;
    internal int LateSlot = -1;
    internal List<Coroutine>? Routines;

    /// <summary>Turning a behaviour off stops its updates (OnDisable) but not its routines or delayed calls.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed) return;
            enabled = value;
            if (GameObject.ActiveInHierarchy) World.RefreshBehaviour(this);
        }
    }

    public bool IsActiveAndEnabled => State == ComponentState.Live;

    internal bool Started { get; set; }

    internal bool StartPending { get; set; }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnMouseDown() { }
    protected internal virtual void OnMouseUp() { }
    protected internal virtual void OnMouseUpAsButton() { }

    // --- step-wise routines -------------------------------------------------------------

    /// <summary>Runs the routine until its first yield now, then resumes it from the main loop.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>Starts a routine method by name (no arguments).</summary>
    public Coroutine? StartCoroutine(string methodName)
    {
        var m = FindMethod(methodName);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Error($"Coroutine '{methodName}' couldn't be started on {GetType().Name}");
            return null;
        }
        return StartCoroutine((IEnumerator)m.Invoke(this, null)!);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) World.Routines.Stop(routine);
    }

    public void StopCoroutine(IEnumerator routine) => World.Routines.Stop(this, routine);

    public void StopCoroutine(string methodName) => World.Routines.Stop(this, methodName);

    public void StopAllCoroutines() => World.Routines.StopAll(this);

    // --- delayed calls by name ---------------------------------------------------------

    /// <summary>Calls the named parameterless method after <paramref name="delaySeconds"/> of game time.</summary>
    public void Invoke(string methodName, float delaySeconds) => World.Invokes.Schedule(this, methodName, delaySeconds, -1f);

    public void InvokeRepeating(string methodName, float delaySeconds, float repeatRate) =>
        World.Invokes.Schedule(this, methodName, delaySeconds, repeatRate);

    public void CancelInvoke(string methodName) => World.Invokes.Cancel(this, methodName);

    public void CancelInvoke() => World.Invokes.Cancel(this, null);

    public bool IsInvoking(string methodName) => World.Invokes.IsPending(this, methodName);

    public bool IsInvoking() => World.Invokes.IsPending(this, null);

    internal MethodInfo? FindMethod(string name) => MethodCache.Find(GetType(), name);

    internal void CallByName(string name)
    {
        var m = FindMethod(name);
        if (m is null) return;
        try
        {
            var result = m.Invoke(this, null);
            if (result is IEnumerator e) StartCoroutine(e);
        }
        catch (TargetInvocationException ex)
        {
            Log.Exception(ex.InnerException ?? ex, this);
        }
    }
}

namespace Pellam.Engine;

/// <summary>Where a component stands in its life; hosts and tests read it, the world drives it.</summary>
public enum ComponentState
{
    /// <summary>Attached, but its object has never been active.</summary>
    Created,
    /// <summary>Awake ran; currently not receiving updates (disabled or inactive object).</summary>
    Dormant,
    /// <summary>Enabled on an active object: OnEnable ran and updates are delivered.</summary>
    Live,
    Destroyed,
}

/// <summary>Something attached to a game object. Plain components get no callbacks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => GameObject.Transform;

    public ComponentState State { get; internal set; } = ComponentState.Created;

    internal bool Awakened { get; set; }

    public override string Name
    {
        get => gameObject?.Name ?? base.Name;
        set
        {
            if (gameObject is not null) gameObject.Name = value;
            else base.Name = value;
        }
    }

    internal void AttachTo(GameObject owner) => gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public World World => GameObject.World;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

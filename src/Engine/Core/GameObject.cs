namespace Pellam.Engine;

/// <summary>
/// A named node of a scene: a transform, an active flag and a list of components.
/// New objects join the world that is current on the calling thread, in its active scene
/// (or the scene being built).
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> ComponentList = new(4);
    private bool activeSelf = true;
    private string layer = Layers.Default;

    public GameObject(string name = "GameObject") : this(name, World.Current)
    {
    }

    public GameObject(string name, World world)
    {
        Name = name;
        World = world;
        Transform = new Transform();
        Transform.AttachTo(this);
        ComponentList.Add(Transform);
        Scene = world.Scenes.SceneForNewObjects;
        Scene.AddRoot(this);
        world.Register(this);
    }

    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    public World World { get; }

    public Transform Transform { get; }

    /// <summary>The scene that owns this object's root.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>Hidden objects run as usual but are not found by name nor listed by hosts.</summary>
    public bool IsHidden { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Rendering layer by name ("Default", "UI", ...); children do not inherit it.</summary>
    public string Layer
    {
        get => layer;
        set => layer = value ?? Layers.Default;
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>Components in the order they were added (the transform first).</summary>
    public IReadOnlyList<Component> Components => ComponentList;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        World.RefreshActivation(this);
    }

    /// <summary>Sets the flag without running callbacks; only for objects under an inactive root being built.</summary>
    internal void SetActiveSelfSilently(bool value) => activeSelf = value;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        World.AttachComponent(this, c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        World.AttachComponent(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this object or below, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.ChildList) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Sends a named parameterless message to every behaviour on this object.</summary>
    public void SendMessage(string methodName)
    {
        foreach (var c in ComponentList.ToArray())
            if (c is Behaviour b) b.CallByName(methodName);
    }

    /// <summary>Active object by name or slash path ("Canvas/Panel/Button"), in every loaded scene.</summary>
    public static GameObject? Find(string nameOrPath) => World.Current.FindActive(nameOrPath);

    public static GameObject? FindWithTag(string tag) => World.Current.FindByTag(tag);

    public override string ToString() => Name;
}

namespace Pellam.Engine;

/// <summary>
/// Base of everything that lives in a world: game objects and components. Gives identity,
/// a name, and the static entry points for copying and destroying.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextId);
    }

    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>True once the object has been destroyed (deferred destroys count once they ran).</summary>
    public bool IsDestroyed { get; internal set; }

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>True when the reference is null or the object was destroyed.</summary>
    public static bool IsNullOrDestroyed(EngineObject? o) => o is null || o.IsDestroyed;

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys after <paramref name="delaySeconds"/> of game time (end of that frame).</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed) return;
        World.For(obj).ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys now, running OnDisable and OnDestroy before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        World.For(obj).DestroyNow(obj);
    }

    /// <summary>Marks a root object to survive scene loads that replace the loaded scenes.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null) return;
        World.For(go).Scenes.MoveToPersistent(go.Transform.Root.GameObject);
    }

    /// <summary>Deep-copies a template hierarchy; references inside the copy point into the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
        => Cloner.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = Cloner.Instantiate(original, parent, false);
        var t = copy is GameObject g ? g.Transform : ((Component)(object)copy).Transform;
        t.Position = position;
        t.Rotation = rotation;
        return copy;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => World.Current.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => World.Current.FindObjectsOfType<T>(includeInactive);
}

namespace Pellam.Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>Distinguishes two loads of the same scene name.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> RootObjects => roots;

    public override string ToString() => Name;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }
}

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (objects marked to survive stay) and loads this one.</summary>
    Single,
    /// <summary>Loads the scene beside those already loaded.</summary>
    Additive,
}

/// <summary>Progress of a scene load or unload spread over frames; a routine can yield on it.</summary>
public sealed class SceneOperation : IYieldInstruction
{
    internal SceneOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public bool IsDone { get; internal set; }

    /// <summary>0 … 0.9 while loading, 0.9 while waiting for activation, 1 when done.</summary>
    public float Progress { get; internal set; }

    /// <summary>When false the load stops at 0.9 until it is set again.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public Scene? Scene { get; internal set; }

    public event Action<SceneOperation>? Completed;

    public bool KeepWaiting => !IsDone;

    internal int FramesLeft { get; set; }

    internal void Complete()
    {
        IsDone = true;
        Progress = 1f;
        Completed?.Invoke(this);
    }
}

namespace Pellam.Engine;

/// <summary>
/// Scenes registered by name with a builder (the code that makes the scene's objects).
/// Loads replace or add, now or over frames; objects moved to the persistent scene survive.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Name of the scene that holds objects surviving scene loads.</summary>
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly World world;
    private readonly Dictionary<string, Action<Scene>> builders = new();
    private readonly List<Scene> loaded = new();
    private readonly List<(SceneOperation Op, LoadSceneMode Mode, bool Unload)> pending = new();
    private readonly Stack<Scene> building = new();
    private int nextHandle;
    private Scene? active;

    internal SceneManager(World world)
    {
        this.world = world;
        Persistent = new Scene(PersistentSceneName, nextHandle++);
        // Objects made before any load live in an untitled scene, as in a fresh editor scene.
        active = new Scene("Untitled", nextHandle++);
        loaded.Add(active);
    }

    /// <summary>Called after a scene's builder ran.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public Scene Persistent { get; }

    public Scene ActiveScene => active ?? Persistent;

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    public IEnumerable<string> RegisteredNames => builders.Keys;

    internal Scene SceneForNewObjects => building.Count > 0 ? building.Peek() : ActiveScene;

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public Scene? GetSceneByName(string name) => loaded.Find(s => s.Name == name);

    public bool SetActiveScene(Scene scene)
    {
        if (!loaded.Contains(scene)) return false;
        active = scene;
        return true;
    }

    /// <summary>
    /// Loads at once when called outside a frame; inside a frame the load runs at the end of
    /// the frame, so the caller finishes its callback in the old scene.
    /// </summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Require(name);
        if (world.InFrame)
        {
            var op = new SceneOperation(name) { FramesLeft = 0 };
            pending.Add((op, mode, false));
        }
        else
        {
            LoadNow(name, mode);
        }
    }

    /// <summary>Loads over a few frames; the returned operation tells progress and completion.</summary>
    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Require(name);
        var op = new SceneOperation(name) { FramesLeft = 2 };
        pending.Add((op, mode, false));
        return op;
    }

    public SceneOperation UnloadSceneAsync(string name)
    {
        var op = new SceneOperation(name) { FramesLeft = 1 };
        pending.Add((op, LoadSceneMode.Additive, true));
        return op;
    }

    /// <summary>Unloads at once: every object of the scene is destroyed.</summary>
    public bool UnloadScene(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is null) return false;
        Unload(scene);
        return true;
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.Scene == Persistent) return;
        root.Scene.RemoveRoot(root);
        SetScene(root.Transform, Persistent);
        Persistent.AddRoot(root);
    }

    internal IEnumerable<Scene> AllScenes()
    {
        foreach (var s in loaded) yield return s;
        yield return Persistent;
    }

    /// <summary>Advances loads in progress; run once per frame after the late updates.</summary>
    internal void Advance()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var (op, mode, unload) = pending[i];
            if (op.FramesLeft > 0)
            {
                op.FramesLeft--;
                op.Progress = Math.Min(0.9f, op.Progress + 0.45f);
                continue;
            }
            if (!op.AllowSceneActivation)
            {
                op.Progress = 0.9f;
                continue;
            }
            pending.RemoveAt(i--);
            if (unload)
            {
                UnloadScene(op.SceneName);
            }
            else
            {
                op.Scene = LoadNow(op.SceneName, mode);
            }
            op.Complete();
        }
    }

    private Scene LoadNow(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in loaded.ToArray()) Unload(s);
        }
        var scene = new Scene(name, nextHandle++);
        loaded.Add(scene);
        if (mode == LoadSceneMode.Single || active is null) active = scene;
        building.Push(scene);
        try
        {
            builders[name](scene);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"scene builder '{name}'");
        }
        finally
        {
            building.Pop();
        }
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray()) world.DestroyNow(root);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (active == scene) active = loaded.Count > 0 ? loaded[^1] : null;
        SceneUnloaded?.Invoke(scene);
    }

    private static void SetScene(Transform t, Scene scene)
    {
        t.GameObject.Scene = scene;
        foreach (var c in t.ChildList) SetScene(c, scene);
    }

    private void Require(string name)
    {
        if (!builders.ContainsKey(name))
            throw new ArgumentException($"Scene '{name}' is not registered", nameof(name));
    }
}

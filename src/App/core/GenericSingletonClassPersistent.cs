using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The persistent single instance of <typeparamref name="T"/>: the first one made wins and
/// survives scene loads; a later copy removes its whole object as soon as it is created.
/// </summary>
public abstract class GenericSingletonClassPersistent<T> : Behaviour where T : GenericSingletonClassPersistent<T>
{
    public static T? Instance { get; private set; }

    /// <summary>True when this component is the surviving instance (false on a copy that is going away).</summary>
    protected bool IsSingletonInstance => ReferenceEquals(Instance, this);

    protected override void Awake()
    {
        if (Instance is not null && !Instance.IsDestroyed && !ReferenceEquals(Instance, this))
        {
            DestroyImmediate(GameObject);
            return;
        }
        Instance = (T)this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

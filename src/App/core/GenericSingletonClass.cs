using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// A scene single instance found on first use: the component already in the loaded scenes, or
/// a new one on a hidden object when there is none.
/// </summary>
public abstract class GenericSingletonClass<T> : Behaviour where T : Behaviour, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed)
            {
                var found = FindObjectsOfType<T>();
                if (found.Count > 0)
                {
                    _instance = found[0];
                    if (found.Count > 1) Log.Error("There is more than one " + typeof(T).Name + " in the scene.");
                }
                else
                {
                    // Made on demand, it lives until the app ends rather than with whichever scene was open.
                    var holder = new GameObject(typeof(T).Name) { IsHidden = true };
                    DontDestroyOnLoad(holder);
                    _instance = holder.AddComponent<T>();
                }
            }
            return _instance;
        }
    }
}

namespace Pellam.Engine.UI;

/// <summary>
/// Delivers UI events to handler components. A handler counts when it is a live behaviour
/// (enabled on an active object) or a plain component on an active object.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>Calls every live handler of type <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var handled = false;
        var components = target.Components;
        // Indexed on purpose: a handler may add components or destroy its object meanwhile.
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not T handler || !IsLive(c)) continue;
            handled = true;
            try
            {
                call(handler);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, c);
            }
        }
        return handled;
    }

    /// <summary>The nearest object from <paramref name="start"/> up through its parents with a live <typeparamref name="T"/> handler.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        }
        return null;
    }

    /// <summary>Sends to the nearest handler up the parents; returns the object that took it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, Action<T> call) where T : class
    {
        var target = GetEventHandler<T>(start);
        if (target is not null) Execute(target, call);
        return target;
    }

    public static bool HasHandler<T>(GameObject? go) where T : class
    {
        if (go is null || go.IsDestroyed || !go.ActiveInHierarchy) return false;
        foreach (var c in go.Components)
        {
            if (c is T && IsLive(c)) return true;
        }
        return false;
    }

    private static bool IsLive(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : !c.IsDestroyed;
}

namespace Pellam.Engine.UI;

/// <summary>
/// A UI notification without arguments (a button's click). Listeners run in the order they were
/// added; one that throws is logged and the others still run. Copies of a UI template get their
/// own listener list, re-aimed at the copy's components.
/// </summary>
public sealed class UiEvent : ICloneRemappable
{
    private List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes the last registration equal to <paramref name="listener"/> (same method and target).</summary>
    public void RemoveListener(Action listener)
    {
        var i = listeners.LastIndexOf(listener);
        if (i >= 0) listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        // A listener may add or remove listeners; this call sees the list as it was.
        foreach (var l in listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, DescribeListener(l));
            }
        }
    }

    object ICloneRemappable.CloneRemapped(Func<object?, object?> remap) =>
        new UiEvent { listeners = ListenerRemap.RemapAll(listeners, remap) };

    internal static string DescribeListener(Delegate d) => $"UI listener {d.Method.DeclaringType?.Name}.{d.Method.Name}";
}

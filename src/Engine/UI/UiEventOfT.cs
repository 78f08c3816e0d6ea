/*
 * Keeps callbacks in the order they were added and passes one value to each; a clone gets its own
 * list, built by ListenerRemap.
 */
namespace Pellam.Engine.UI;

/// <summary>A UI notification carrying a value (a slider's value, an input field's text).</summary>
public sealed class UiEvent<T> : ICloneRemappable
{
    private List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener)
    {
        // Searches from the end: after adding A, B, A, one removal leaves A, B. An unknown
        // listener gives -1 and changes nothing.
        var i = listeners.LastIndexOf(listener);
        if (i >= 0) listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        if (listeners.Count == 0) return;
        // Loops over a copy, so listeners may add or remove listeners meanwhile.
        foreach (var l in listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, UiEvent.DescribeListener(l));
            }
        }
    }

    object ICloneRemappable.CloneRemapped(Func<object?, object?> remap) =>
        new UiEvent<T> { listeners = ListenerRemap.RemapAll(listeners, remap) };
}

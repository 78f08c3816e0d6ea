/*
 * Rebinds a list of delegates one by one and returns a new list in the same order, leaving the
 * input untouched. The caller's remap function decides what each EngineObject becomes; other
 * targets stay as they are, except closures, which are searched field by field, nested closures
 * and captured delegates included. One dictionary of finished closures is passed through the whole
 * call.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Pellam.Engine.UI;

/// <summary>
/// Re-aims event listeners at a template copy: a listener whose target is a component or object
/// inside the template gets the copy's one; a lambda's captured variables are copied with the
/// same mapping, so `() => panel.Close()` written against the template closes the copy's panel.
/// </summary>
internal static class ListenerRemap
{
    public static List<TDelegate> RemapAll<TDelegate>(List<TDelegate> listeners, Func<object?, object?> remap) where TDelegate : Delegate
    {
        // Keyed by reference and shared by the whole list, so two lambdas that captured the same
        // variable still share one after copying. Separate calls share nothing.
        var closures = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var result = new List<TDelegate>(listeners.Count);
        foreach (var d in listeners) result.Add((TDelegate)Remap(d, remap, closures));
        return result;
    }

    private static Delegate Remap(Delegate d, Func<object?, object?> remap, Dictionary<object, object> closures)
    {
        var list = d.GetInvocationList();
        // CreateDelegate below binds a single method, so a combined delegate is taken apart and
        // rebuilt in invocation order.
        if (list.Length > 1)
        {
            Delegate? combined = null;
            foreach (var single in list) combined = Delegate.Combine(combined, Remap(single, remap, closures));
            return combined!;
        }
        var target = d.Target;
        var mapped = RemapTarget(target, remap, closures);
        // Static methods have no target and keep their delegate, as does a listener whose target
        // remaps to null.
        return ReferenceEquals(mapped, target) || mapped is null ? d : Delegate.CreateDelegate(d.GetType(), mapped, d.Method);
    }

    private static object? RemapTarget(object? target, Func<object?, object?> remap, Dictionary<object, object> closures)
    {
        switch (target)
        {
            case null:
                return null;
            case EngineObject:
                return remap(target);
            case Delegate inner:
                return Remap(inner, remap, closures);
        }
        if (!IsClosure(target.GetType())) return target;
        if (closures.TryGetValue(target, out var done)) return done;
        var fields = target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        var values = new object?[fields.Length];
        var changed = false;
        for (var i = 0; i < fields.Length; i++)
        {
            var v = fields[i].GetValue(target);
            var m = RemapTarget(v, remap, closures);
            values[i] = m;
            // Value-type fields arrive boxed, but v and m are then the same box, so they never
            // count as changed.
            changed |= !ReferenceEquals(v, m);
        }
        if (!changed)
        {
            closures[target] = target;
            return target;
        }
        // No constructor runs; the loop below fills each instance field, so captured values are as
        // they stood at copying.
        var copy = RuntimeHelpers.GetUninitializedObject(target.GetType());
        closures[target] = copy;
        for (var i = 0; i < fields.Length; i++) fields[i].SetValue(copy, values[i]);
        return copy;
    }

    // Lambdas that capture variables live in compiler-made "display classes".
    private static bool IsClosure(Type t) => t.IsClass && t.IsDefined(typeof(CompilerGeneratedAttribute), false) && t.Name.Contains("DisplayClass", StringComparison.Ordinal);
}

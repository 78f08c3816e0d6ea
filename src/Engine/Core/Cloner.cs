/*
 * Copies a hierarchy in two passes that share one map from source objects to their copies. Build
 * first creates the objects and components and fills the map; CopyFields then copies field values,
 * so a reference to something later in the tree already has its counterpart. CopyValue picks the
 * treatment by the value's runtime type and uses the remap callback for engine references and
 * delegates. The root stays inactive until fields, pose and parent are set, and only the final
 * SetActive can start callbacks.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Pellam.Engine;

/// <summary>
/// Deep copy of a template hierarchy. Objects and components inside the template map to their
/// copies; references to anything outside it (other objects, textures, records) stay shared,
/// as assets are. Lists and arrays are copied element by element with the same mapping; other
/// collections keep the copy's own fresh instance, so copies never share runtime state.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldTable = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        var sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("only objects and components can be copied", nameof(original)),
        };
        var world = sourceRoot.World;
        world.MakeCurrent();
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);

        var copyRoot = new GameObject(sourceRoot.Name, world);
        // Build under an inactive root so that no callback sees a half-copied hierarchy.
        copyRoot.SetActive(false);
        Build(sourceRoot, copyRoot, map);

        // Runs only after Build has finished, because remapping against a partly filled map would
        // leave references pointing into the template.
        object? Remap(object? value) => RemapValue(value, map);
        foreach (var (src, dst) in map)
        {
            // Transforms are skipped because their pose and parent are set through CopyLocalPose
            // and SetParent.
            if (src is Component sc && sc is not Transform) CopyFields(sc, (Component)dst, Remap);
        }

        copyRoot.Transform.CopyLocalPose(sourceRoot.Transform);
        copyRoot.Layer = sourceRoot.Layer;
        copyRoot.Tag = sourceRoot.Tag;
        if (parent is not null)
        {
            if (worldPositionStays)
            {
                copyRoot.Transform.SetParent(parent, false);
                copyRoot.Transform.Position = sourceRoot.Transform.Position;
                copyRoot.Transform.Rotation = sourceRoot.Transform.Rotation;
            }
            else
            {
                copyRoot.Transform.SetParent(parent, false);
            }
        }
        else
        {
            // With no parent the copy takes the source's world pose: a template with local
            // position zero under a parent at (5, 0, 0) gives a copy at (5, 0, 0), not at the
            // origin.
            copyRoot.Transform.Position = sourceRoot.Transform.Position;
            copyRoot.Transform.Rotation = sourceRoot.Transform.Rotation;
        }
        // For an active source this activates the finished hierarchy in one go; for an inactive
        // one the flag already matches and SetActive returns at once.
        copyRoot.SetActive(sourceRoot.ActiveSelf);
        return (T)map[original];
    }

    /// <summary>
    /// Expects dst to exist already, and recurses once per child that is not destroyed.
    /// </summary>
    private static void Build(GameObject src, GameObject dst, Dictionary<EngineObject, EngineObject> map)
    {
        map[src] = dst;
        // Mapped by hand, since the GameObject constructor makes the transform and the component
        // loop passes over it.
        map[src.Transform] = dst.Transform;
        dst.IsHidden = src.IsHidden;
        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // Running the constructor matters later: CopyValue may keep the collections it
            // creates.
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.World.AttachComponent(dst, copy);
            map[c] = copy;
            // Must follow AttachComponent, because the Enabled setter reads GameObject, which
            // throws while unattached. The flag needs its own copy as FieldsOf stops before
            // Behaviour.
            if (c is Behaviour sb) ((Behaviour)copy).Enabled = sb.Enabled;
        }
        foreach (var child in src.Transform.ChildList)
        {
            if (child.IsDestroyed) continue;
            var cg = child.GameObject;
            var childCopy = new GameObject(cg.Name, dst.World);
            childCopy.SetActiveSelfSilently(cg.ActiveSelf);
            childCopy.Layer = cg.Layer;
            childCopy.Tag = cg.Tag;
            childCopy.Transform.SetParent(dst.Transform, false);
            childCopy.Transform.CopyLocalPose(child);
            Build(cg, childCopy, map);
        }
    }

    private static void CopyFields(Component src, Component dst, Func<object?, object?> remap)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            var value = f.GetValue(src);
            var fresh = f.GetValue(dst);
            f.SetValue(dst, CopyValue(value, fresh, f.FieldType, remap));
        }
    }

    /// <summary>
    /// Here fresh is what the copy's constructor left in the field. The order of cases matters:
    /// engine objects and remappable values are handled before the general collection rules.
    /// </summary>
    private static object? CopyValue(object? value, object? fresh, Type declared, Func<object?, object?> remap)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject:
                return remap(value);
            case ICloneRemappable r:
                return r.CloneRemapped(remap);
            case Delegate d:
                return RemapDelegate(d, remap);
            case Array a:
                {
                    var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                    for (var i = 0; i < a.Length; i++) copy.SetValue(CopyElement(a.GetValue(i), remap), i);
                    return copy;
                }
        }
        var type = value.GetType();
        // Structs that are not ICloneRemappable are returned whole, so engine references inside
        // them are not remapped.
        if (type.IsValueType) return value;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(CopyElement(item, remap));
            return list;
        }
        // A dictionary field created by the constructor stays as the copy's own instance. If the
        // constructor left null or another type, the source's collection is shared instead.
        if (value is IEnumerable && fresh is not null && fresh.GetType() == type) return fresh;
        return value;
    }

    /// <summary>
    /// Goes one level deep: a list or array held as an element is passed on as the same instance.
    /// </summary>
    private static object? CopyElement(object? item, Func<object?, object?> remap) => item switch
    {
        EngineObject => remap(item),
        ICloneRemappable r => r.CloneRemapped(remap),
        Delegate d => RemapDelegate(d, remap),
        _ => item,
    };

    /// <summary>
    /// Rebuilds a multicast delegate handler by handler, keeping the order. With one handler on a
    /// template component and one static handler, the first is rebound to the copied component and
    /// the second is reused.
    /// </summary>
    private static Delegate? RemapDelegate(Delegate d, Func<object?, object?> remap)
    {
        Delegate? result = null;
        foreach (var single in d.GetInvocationList())
        {
            var target = single.Target;
            var mapped = target is EngineObject ? remap(target) : target;
            var copy = ReferenceEquals(mapped, target) || mapped is null
                ? single
                : Delegate.CreateDelegate(single.GetType(), mapped, single.Method);
            result = Delegate.Combine(result, copy);
        }
        return result;
    }

    /// <summary>
    /// A reference missing from the map comes back unchanged, which is how outside objects stay
    /// shared.
    /// </summary>
    private static object? RemapValue(object? value, Dictionary<EngineObject, EngineObject> map) =>
        value is EngineObject eo && map.TryGetValue(eo, out var mapped) ? mapped : value;

    private static FieldInfo[] FieldsOf(Type type) => FieldTable.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Walks up the base types because reflection does not return inherited private fields;
        // DeclaredOnly keeps a field from being listed twice. Stopping before the engine bases
        // keeps identity, owner, lifecycle state and update slots out of the copy.
        for (var x = t; x is not null && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(EngineObject); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonClonedAttribute))) continue;
                // A readonly value field keeps what the copy's constructor gave it; readonly
                // reference fields are still copied.
                if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });
}

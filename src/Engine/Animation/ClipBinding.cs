/*
 * Turns a clip's curves into channels that write sampled values straight onto scene objects, so
 * that paths, components and reflected members are looked up while binding and not on each sample.
 * Callers get a binding from Cached, which rebuilds a stale one, and then call Sample with a time.
 * The constructor picks a channel kind for each curve: object activity, a transform vector, or a
 * component member written through a delegate from MemberSetter. A curve that can't be bound is
 * logged and left out, and the rest of the clip still plays.
 */
using System.Reflection;

namespace Pellam.Engine;

/// <summary>
/// A clip's curves tied to the actual objects below one root, resolved once and re-resolved when
/// the clip changes or a target goes away.
/// </summary>
internal sealed class ClipBinding
{
    /// <summary>The binding of <paramref name="clip"/> to <paramref name="root"/> from <paramref name="cache"/>, made again once the clip changed or a bound object was destroyed.</summary>
    public static ClipBinding Cached(Dictionary<AnimationClip, ClipBinding> cache, AnimationClip clip, GameObject root)
    {
        // The key is the clip alone and the root is not compared, so a cache must serve a single
        // root.
        if (!cache.TryGetValue(clip, out var b) || !b.IsCurrent)
        {
            b = new ClipBinding(clip, root);
            cache[clip] = b;
        }
        return b;
    }

    /// <summary>
    /// Applied in list order, so when two channels write the same member the later one wins.
    /// </summary>
    private readonly List<Channel> channels = new();
    /// <summary>
    /// The clip's version at binding time; IsCurrent compares it with the clip's present one.
    /// </summary>
    private readonly int version;

    public ClipBinding(AnimationClip clip, GameObject root)
    {
        Clip = clip;
        Root = root;
        version = clip.Version;
        // Gathers the x, y and z curves of one vector into a single channel, whatever their order
        // in the clip.
        var transforms = new Dictionary<(Transform, string), AxisChannel>();
        foreach (var b in clip.Curves)
        {
            // An empty path means the root itself.
            var target = b.Path.Length == 0 ? root.Transform : root.Transform.Find(b.Path);
            if (target is null)
            {
                Log.Warning($"Animation clip '{clip.Name}' on '{root.Name}': no child at path '{b.Path}'");
                continue;
            }
            if (b.Type == typeof(GameObject))
            {
                if (b.Property == AnimatedProperty.Active) channels.Add(new ActiveChannel(target.GameObject, b.Curve));
                else Log.Warning($"Animation clip '{clip.Name}': objects have no animated property '{b.Property}'");
                continue;
            }
            // Other properties of a Transform fall through to the reflected member route below.
            if (b.Type == typeof(Transform) && SplitAxis(b.Property) is ({ } group, var axis) && group is "LocalPosition" or "LocalScale" or "LocalEulerAngles")
            {
                if (!transforms.TryGetValue((target, group), out var ch))
                {
                    ch = new AxisChannel(target, group);
                    transforms[(target, group)] = ch;
                    channels.Add(ch);
                }
                // A second curve for the same axis replaces the first.
                ch.Curves[axis] = b.Curve;
                continue;
            }
            var component = target.GameObject.GetComponent(b.Type);
            if (component is null)
            {
                Log.Warning($"Animation clip '{clip.Name}': '{target.GameObject.Name}' has no {b.Type.Name}");
                continue;
            }
            var setter = MemberSetter.Create(b.Type, b.Property);
            if (setter is null)
            {
                Log.Warning($"Animation clip '{clip.Name}': {b.Type.Name} has no animatable '{b.Property}'");
                continue;
            }
            channels.Add(new MemberChannel(component, setter, b.Curve));
        }
    }

    public AnimationClip Clip { get; }

    public GameObject Root { get; }

    /// <summary>False once the clip changed or a bound object was destroyed.</summary>
    public bool IsCurrent
    {
        get
        {
            if (Clip.Version != version || Root.IsDestroyed) return false;
            foreach (var c in channels)
                if (c.TargetGone) return false;
            return true;
        }
    }

    /// <summary>
    /// Does not check IsCurrent, so a binding kept across frames must be checked or fetched again
    /// through Cached first.
    /// </summary>
    public void Sample(float time)
    {
        foreach (var c in channels) c.Apply(time);
    }

    /// <summary>
    /// Splits at the last dot: "LocalPosition.y" gives ("LocalPosition", 1). Without a dot or a
    /// known axis letter the group is null, which fails the caller's pattern.
    /// </summary>
    private static (string?, int) SplitAxis(string property)
    {
        var dot = property.LastIndexOf('.');
        if (dot < 0) return (null, 0);
        var axis = property[(dot + 1)..] switch { "X" or "x" => 0, "Y" or "y" => 1, "Z" or "z" => 2, _ => -1 };
        return axis < 0 ? (null, 0) : (property[..dot], axis);
    }

    private abstract class Channel
    {
        public abstract bool TargetGone { get; }

        public abstract void Apply(float time);
    }

    private sealed class AxisChannel(Transform target, string group) : Channel
    {
        /// <summary>
        /// Indexed by axis, 0 to 2; null where the clip has no curve for that axis.
        /// </summary>
        public readonly AnimationCurve?[] Curves = new AnimationCurve?[3];

        public override bool TargetGone => target.IsDestroyed;

        public override void Apply(float time)
        {
            // Starts from the present value so that axes without a curve keep what they have.
            var v = group switch
            {
                "LocalPosition" => target.LocalPosition,
                "LocalScale" => target.LocalScale,
                _ => target.LocalEulerAngles,
            };
            if (Curves[0] is { } x) v.X = x.Evaluate(time);
            if (Curves[1] is { } y) v.Y = y.Evaluate(time);
            if (Curves[2] is { } z) v.Z = z.Evaluate(time);
            switch (group)
            {
                case "LocalPosition": target.LocalPosition = v; break;
                case "LocalScale": target.LocalScale = v; break;
                default: target.LocalEulerAngles = v; break;
            }
        }
    }

    private sealed class ActiveChannel(GameObject target, AnimationCurve curve) : Channel
    {
        public override bool TargetGone => target.IsDestroyed;

        /// <summary>
        /// A curve carries only floats, so 0.5 and above counts as active.
        /// </summary>
        public override void Apply(float time) => target.SetActive(curve.Evaluate(time) >= 0.5f);
    }

    private sealed class MemberChannel(Component target, Action<object, float> setter, AnimationCurve curve) : Channel
    {
        public override bool TargetGone => target.IsDestroyed;

        public override void Apply(float time) => setter(target, curve.Evaluate(time));
    }
}

/// <summary>Writes a float into a number, flag or vector part of an object by reflection.</summary>
internal static class MemberSetter
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Accepts "Member" or "Member.Part" and returns null for anything it can't write. Lookup is
    /// case-sensitive, so a Vector3 member needs ".X", although the transform route also takes
    /// ".x".
    /// </summary>
    public static Action<object, float>? Create(Type type, string property)
    {
        var parts = property.Split('.');
        if (parts.Length > 2) return null;
        var (get, set, memberType) = Access(type, parts[0]);
        if (set is null || memberType is null) return null;
        if (parts.Length == 1)
        {
            var convert = Converter(memberType);
            if (convert is null) return null;
            return (obj, value) => set(obj, convert(value));
        }
        // A part is written into a copy of the struct, so the member must be a value type that can
        // be both read and written.
        if (!memberType.IsValueType || get is null) return null;
        var (_, subSet, subType) = Access(memberType, parts[1]);
        if (subSet is null || subType is null || Converter(subType) is not { } subConvert) return null;
        return (obj, value) =>
        {
            // A struct member is read, changed on the boxed copy and written back.
            var boxed = get(obj)!;
            subSet(boxed, subConvert(value));
            set(obj, boxed);
        };
    }

    private static (Func<object, object?>? Get, Action<object, object?>? Set, Type? Type) Access(Type type, string name)
    {
        // Walks up the base types one at a time, because reflection on a derived type does not
        // return private members of its bases, and a redeclared name then resolves to the most
        // derived one.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var p = t.GetProperty(name, Flags | BindingFlags.DeclaredOnly);
            if (p is not null && p.GetIndexParameters().Length == 0)
            {
                // Includes non-public setters. A property without one ends the search with a null
                // Set, which makes Create return null.
                var setter = p.GetSetMethod(true);
                return (p.CanRead ? o => p.GetValue(o) : null, setter is null ? null : (o, v) => p.SetValue(o, v), p.PropertyType);
            }
            var f = t.GetField(name, Flags | BindingFlags.DeclaredOnly);
            // Readonly fields are passed over and the search goes on in the base type.
            if (f is not null && !f.IsInitOnly) return (o => f.GetValue(o), (o, v) => f.SetValue(o, v), f.FieldType);
        }
        return (null, null, null);
    }

    /// <summary>
    /// The result is boxed as the member's exact type, since reflection refuses a boxed float for
    /// an int or bool.
    /// </summary>
    private static Func<float, object>? Converter(Type t)
    {
        if (t == typeof(float)) return v => v;
        if (t == typeof(double)) return v => (double)v;
        // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (t == typeof(int)) return v => (int)MathF.Round(v);
        if (t == typeof(bool)) return v => v >= 0.5f;
        return null;
    }
}

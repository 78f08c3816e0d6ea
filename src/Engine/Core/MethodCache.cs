/*
 * Keeps reflection results in concurrent dictionaries shared by all worlds. Find serves calls by
 * name, and a failed search is remembered as null; For tells World.MakeLive which update lists a
 * behaviour belongs in.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Pellam.Engine;

/// <summary>Looks up parameterless instance methods by name once per type, and which callbacks a type overrides.</summary>
internal static class MethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private static readonly ConcurrentDictionary<Type, Overrides> OverrideTable = new();

    [Flags]
    internal enum Overrides
    {
        None = 0,
        Update = 1,
        FixedUpdate = 2,
        LateUpdate = 4,
    }

    public static MethodInfo? Find(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
    {
        // Goes from the type up through its bases, because a lookup on the derived type does not
        // return a base class's private methods. The most derived match wins.
        for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, Flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m is not null) return m;
        }
        return null;
    });

    public static Overrides For(Type type) => OverrideTable.GetOrAdd(type, static t =>
    {
        var o = Overrides.None;
        if (Declared(t, nameof(Behaviour.Update))) o |= Overrides.Update;
        if (Declared(t, nameof(Behaviour.FixedUpdate))) o |= Overrides.FixedUpdate;
        if (Declared(t, nameof(Behaviour.LateUpdate))) o |= Overrides.LateUpdate;
        return o;
    });

    private static bool Declared(Type t, string name)
    {
        var m = t.GetMethod(name, Flags, null, Type.EmptyTypes, null);
        // Counts true overrides only: a method that hides the callback with "new" has itself as
        // base definition, so it fails the first test.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}

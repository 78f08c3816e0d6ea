using System.Runtime.CompilerServices;

namespace Pellam.Engine;

/// <summary>
/// Per-world lists of the live cameras, lights, renderers, colliders, bodies and animation players, kept
/// up to date by the components' OnEnable/OnDisable so that hosts and systems never walk the
/// whole scene. Attached to the world from outside so the core stays unaware of it.
/// </summary>
internal sealed class WorldIndex
{
    private static readonly ConditionalWeakTable<World, WorldIndex> Table = new();

    public readonly LiveList<Camera> Cameras = new();
    public readonly LiveList<Light> Lights = new();
    public readonly LiveList<Renderer> Renderers = new();
    public readonly LiveList<Collider> Colliders = new();
    public readonly LiveList<Rigidbody> Bodies = new();
    public readonly LiveList<Behaviour> Animated = new();
    public readonly List<Camera> RenderRequests = new();

    public static WorldIndex For(World world) => Table.GetValue(world, static _ => new WorldIndex());
}

/// <summary>An ordered set with a cheap snapshot for iterating while callbacks add or remove.</summary>
internal sealed class LiveList<T> where T : class
{
    private readonly List<T> items = new();
    private T[]? snapshot;

    public int Count => items.Count;

    public IReadOnlyList<T> Items => items;

    public void Add(T item)
    {
        if (items.Contains(item)) return;
        items.Add(item);
        snapshot = null;
    }

    public void Remove(T item)
    {
        if (items.Remove(item)) snapshot = null;
    }

    /// <summary>The current members; stays valid (unchanged) while the list is edited.</summary>
    public T[] Snapshot() => snapshot ??= items.ToArray();
}

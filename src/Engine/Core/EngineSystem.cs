namespace Pellam.Engine;

/// <summary>
/// A world-wide service that runs at fixed points of the frame (physics, input routing,
/// animation, drawing). Systems run in ascending <see cref="Order"/> within each point.
/// </summary>
public abstract class EngineSystem
{
    public World World { get; internal set; } = null!;

    public virtual int Order => 0;

    /// <summary>After the behaviours' fixed updates of each physics step.</summary>
    public virtual void FixedStep() { }

    /// <summary>Before the behaviours' updates: input, pointer and tap delivery.</summary>
    public virtual void BeforeUpdate() { }

    /// <summary>After updates, delayed calls and routines, before the late updates.</summary>
    public virtual void AfterUpdate() { }

    /// <summary>After the late updates; hosts draw here.</summary>
    public virtual void Render() { }
}

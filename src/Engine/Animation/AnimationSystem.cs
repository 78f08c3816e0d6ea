namespace Pellam.Engine;

/// <summary>Advances every live <see cref="Animation"/> and <see cref="Animator"/> by the frame's game time, after the updates.</summary>
public sealed class AnimationSystem : EngineSystem
{
    public override void AfterUpdate()
    {
        var dt = World.Time.DeltaTime;
        foreach (var b in WorldIndex.For(World).Animated.Snapshot())
        {
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                switch (b)
                {
                    case Animation a: a.Advance(dt); break;
                    case Animator an: an.Advance(dt); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, b);
            }
        }
    }
}

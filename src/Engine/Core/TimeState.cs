namespace Pellam.Engine;

/// <summary>One world's time values, as components read them during a frame.</summary>
public sealed class TimeState
{
    /// <summary>Game time at the start of the current frame (scaled), or of the physics step inside one.</summary>
    public double TimeSinceStart { get; internal set; }

    /// <summary>Seconds the current frame covers; inside a physics step, the fixed step.</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public double UnscaledTime { get; internal set; }

    /// <summary>Seconds between physics steps; 0.02 gives 50 steps a second.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    public double FixedTime { get; internal set; }

    /// <summary>The longest a single frame may count for, so a stall does not explode into physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale { get; set; } = 1f;

    public int FrameCount { get; internal set; }

    /// <summary>Physics steps run since start.</summary>
    public long FixedStepCount { get; internal set; }

    /// <summary>Clock seconds since the world was made, unaffected by scale and caps.</summary>
    public double RealtimeSinceStartup { get; internal set; }

    public bool InFixedStep { get; internal set; }
}

/// <summary>The time of the world current on this thread.</summary>
public static class Time
{
    private static TimeState State => World.Current.Time;

    /// <summary>Game seconds at the start of this frame (of this physics step inside one).</summary>
    public static float Elapsed => (float)State.TimeSinceStart;

    public static double ElapsedAsDouble => State.TimeSinceStart;

    public static float DeltaTime => State.DeltaTime;

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    public static float UnscaledTime => (float)State.UnscaledTime;

    public static float FixedDeltaTime => State.FixedDeltaTime;

    public static float FixedTime => (float)State.FixedTime;

    public static int FrameCount => State.FrameCount;

    public static float RealtimeSinceStartup => (float)State.RealtimeSinceStartup;

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }
}

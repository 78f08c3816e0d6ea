namespace Pellam.Engine;

/// <summary>What a clip does past its end.</summary>
public enum WrapMode
{
    /// <summary>Take the setting from the next level up (state, then clip, then player); Once at the top.</summary>
    Default,
    /// <summary>Play to the end, hold the last pose and stop.</summary>
    Once,
    /// <summary>Start again from the beginning.</summary>
    Loop,
    /// <summary>Play forwards, then backwards, and so on.</summary>
    PingPong,
    /// <summary>Hold the last pose and keep playing (the player still reports playing).</summary>
    ClampForever,
}

namespace Pellam.Engine;

public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step (divided by mass).</summary>
    Force,
    /// <summary>Metres per second squared over the next step, mass ignored.</summary>
    Acceleration,
    /// <summary>Newton-seconds at once (divided by mass).</summary>
    Impulse,
    /// <summary>Metres per second at once, mass ignored.</summary>
    VelocityChange,
}

using System.Diagnostics;

namespace Pellam.Engine;

/// <summary>Where the world's time comes from: seconds since an arbitrary origin.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>Time that moves only when told to: tests step frames and physics exactly.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}

/// <summary>The host's wall clock for the running window.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;
}

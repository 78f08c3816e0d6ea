using System.Runtime.InteropServices;

namespace Pellam.Bench.Vision;

/// <summary>
/// CPU time of the calling thread. The build machine is shared, so wall-clock figures carry
/// other jobs' load; the thread's own CPU time shows the cost of the work itself.
/// </summary>
internal static class ThreadClock
{
    private const int ClockThreadCpuTimeId = 3;

    public static bool Available { get; } = OperatingSystem.IsLinux() && Probe();

    public static double NowMs()
    {
        if (!Available || clock_gettime(ClockThreadCpuTimeId, out var ts) != 0)
        {
            return double.NaN;
        }

        return (ts.Seconds * 1000.0) + (ts.Nanoseconds / 1e6);
    }

    private static bool Probe()
    {
        try
        {
            return clock_gettime(ClockThreadCpuTimeId, out _) == 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int clock_gettime(int clockId, out TimeSpec time);
}

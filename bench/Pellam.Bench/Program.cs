using BenchmarkDotNet.Running;
using Pellam.Bench.Vision;

namespace Pellam.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Recognition needs its own measurement (percentiles over rendered frames, big indexes
        // built once), so it is a command rather than a BenchmarkDotNet class.
        if (args.Length > 0 && args[0] == "vision")
        {
            return VisionCommand.Run(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

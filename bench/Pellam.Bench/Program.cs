using BenchmarkDotNet.Running;
using Pellam.Bench.Vision;

namespace Pellam.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Commands that need their own measurement (real-time playback; percentiles over
        // rendered frames with big indexes built once) run outside BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "vision")
        {
            return VisionCommand.Run(args[1..]);
        }

        if (args.Length > 0 && Media.MediaCommands.TryRun(args))
        {
            return 0;
        }

        if (args.Length > 0 && App.BundleCommand.TryRun(args))
        {
            return 0;
        }

        if (ContentServer.ClusterCommand.TryRun(args))
        {
            return 0;
        }

        if (ContentServer.FuzzCommand.TryRun(args))
        {
            return 0;
        }

        if (args.Length > 0 && App.VideoLayerCommand.TryRun(args))
        {
            return 0;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

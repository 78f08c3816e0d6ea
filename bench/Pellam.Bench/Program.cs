using BenchmarkDotNet.Running;

namespace Pellam.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // Commands that need their own measurement (real-time playback) run outside BenchmarkDotNet.
        if (args.Length > 0 && Media.MediaCommands.TryRun(args))
        {
            return;
        }

        if (args.Length > 0 && App.VideoLayerCommand.TryRun(args))
        {
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

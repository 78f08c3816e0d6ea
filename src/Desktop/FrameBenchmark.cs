namespace Pellam.Desktop;

/// <summary>Frame times of the demo scene in the real window.</summary>
public static class FrameBenchmark
{
    public static int Run(DesktopHost host, HostOptions options, int frames)
    {
        Console.Error.WriteLine("the frame benchmark needs the demo scene's UI (not built yet)");
        return ExitCodes.BadArguments;
    }
}

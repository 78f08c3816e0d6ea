/*
 * Takes the desktop app from its command line to an exit code. Arguments, an optional script and
 * the app identity are checked first, and a failure in any of them returns BadArguments before a
 * host exists. The host is then built, stop signals are tied to it and the demo scene is
 * registered in its world. After that the run is either a benchmark or the window's loop, with the
 * app composition started before the window unless the demo was chosen.
 */
using System.Runtime.InteropServices;
using Pellam.Desktop.Demo;
using Pellam.Desktop.Scripting;

namespace Pellam.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var (options, error) = HostOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"Pellam.Desktop: {error}");
            Console.Error.WriteLine(HostOptions.Usage);
            return ExitCodes.BadArguments;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Usage);
            return ExitCodes.Ok;
        }

        IReadOnlyList<ScriptStep>? steps = null;
        if (options.ScriptPath is { } scriptPath)
        {
            try
            {
                steps = ScriptParser.Parse(File.ReadAllText(scriptPath));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ScriptParser.ParseError)
            {
                Console.Error.WriteLine($"Pellam.Desktop: script {scriptPath}: {ex.Message}");
                return ExitCodes.BadArguments;
            }
        }

        // Which app this is and where its files go, before the host opens the log there.
        var (identity, identityError) = AppIdentity.Decide(options);
        if (identity is null)
        {
            Console.Error.WriteLine($"Pellam.Desktop: {identityError}");
            return ExitCodes.BadArguments;
        }

        // Declared before the signal registrations, so it is disposed after them: usings unwind in
        // reverse order.
        using var host = new DesktopHost(options, identity);
        // Ctrl+C and SIGTERM end the whole app through its normal way out: the loop stops, then the
        // service, the players and the window are disposed, and the exit code is 0.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Stop(c, host, "Ctrl+C"));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Stop(c, host, "SIGTERM"));
        DemoScene.Register(host.World);
        // A benchmark gets the host alone: it returns before the composition starts, so app stays
        // null.
        if (options.BenchFrames is { } frames)
            return options.BenchRecording ? Recording.RecordingBenchmark.Run(host, options, frames) : FrameBenchmark.Run(host, options, frames);

        // The product: build profile, embedded content service, AR back ends and the app's scenes.
        AppComposition? app = null;
        if (!options.IsDemo)
        {
            try
            {
                // Main is synchronous, so it blocks here. GetResult rethrows the original
                // exception, not an AggregateException, which the catch filter below relies on.
                app = AppComposition.StartAsync(host, new AppOptions(options.ContentFolder, options.Camera, HoldMediaAt: options.HoldMediaAt, Service: options.Service, FaceCamera: options.FaceCamera)).GetAwaiter().GetResult();
                host.MediaRelease = app.ReleaseMedia;
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IOException)
            {
                Console.Error.WriteLine($"Pellam.Desktop: {ex.Message}");
                return ExitCodes.BadArguments;
            }
            var first = app.Profile.FirstScene;
            if (!host.World.Scenes.IsRegistered(first))
            {
                Pellam.Engine.Log.Warning($"The build's first scene '{first}' is not part of this app yet; opening {Pellam.App.SceneNames.First}");
                first = Pellam.App.SceneNames.First;
            }
            // A scene already set in the options wins; only null takes the profile's first scene
            // or its fallback.
            options.Scene ??= first;
        }
        try
        {
            if (!host.Open()) return ExitCodes.NoWindow;
            return host.Run(steps is null ? null : new ScriptRunner(steps, host));
        }
        finally
        {
            // Runs on a failed open and on exceptions too, while the host is still alive; app is
            // null for the demo.
            app?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void Stop(PosixSignalContext context, DesktopHost host, string reason)
    {
        // Cancels the signal's default action, which would end the process before Main's finally
        // and usings ran.
        context.Cancel = true;
        host.RequestStop(reason);
    }
}

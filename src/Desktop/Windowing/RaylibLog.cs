using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pellam.Engine;
using Raylib_cs;

namespace Pellam.Desktop.Windowing;

/// <summary>Raylib's own warnings and errors go to the app log instead of straight to the console.</summary>
public static unsafe class RaylibLog
{
    private static Logger? target;

    public static void Attach(Logger logger)
    {
        target = logger;
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var logger = target;
        if (logger is null || level < (int)TraceLogLevel.Warning) return;
        var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        // Icon glyphs taller than their nominal size are expected; they are drawn whole.
        if (message.StartsWith("FONT: Character", StringComparison.Ordinal)) return;
        // A machine without a sound card is told once, in plain words, by the audio sink.
        if (message.StartsWith("AUDIO: Failed to initialize playback device", StringComparison.Ordinal))
        {
            logger.Write(LogLevel.Info, $"Raylib: {message}", World.CurrentOrNull?.Time.TimeSinceStart ?? 0);
            return;
        }
        logger.Write(level >= (int)TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning, $"Raylib: {message}", World.CurrentOrNull?.Time.TimeSinceStart ?? 0);
    }
}

using Pellam.Engine;

namespace Pellam.Desktop.Services;

/// <summary>
/// Log lines on the console: what the person running the app needs (lines meant for them,
/// warnings, faults), errors and warnings to stderr. The log file keeps every line; with
/// <see cref="Verbose"/> the console does too.
/// </summary>
public static class ConsoleLogSink
{
    private static readonly object Gate = new();

    public static bool Verbose { get; set; }

    /// <summary>True for the lines the console shows when not verbose.</summary>
    public static bool Shows(LogEntry entry) =>
        (entry.Flags & LogFlags.User) != 0 || entry.Level == LogLevel.Warning || entry.IsFault;

    public static void Write(LogEntry entry)
    {
        if (!Verbose && !Shows(entry)) return;
        // The file has the times; the console says what happened, in the words a user reads.
        var line = Verbose ? FileLogSink.Format(entry) : entry.Level switch
        {
            LogLevel.Warning => "Warning: " + entry.Message,
            LogLevel.Error => "Error: " + entry.Message,
            _ => entry.Message,
        };
        lock (Gate)
        {
            if (entry.Level == LogLevel.Info) Console.Out.WriteLine(line);
            else Console.Error.WriteLine(line);
        }
    }
}

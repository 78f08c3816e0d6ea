using Pellam.Engine;

namespace Pellam.Desktop.Services;

/// <summary>Log lines on the console: errors and warnings to stderr, the rest to stdout.</summary>
public static class ConsoleLogSink
{
    private static readonly object Gate = new();

    public static void Write(LogEntry entry)
    {
        var line = FileLogSink.Format(entry);
        lock (Gate)
        {
            if (entry.Level == LogLevel.Info) Console.Out.WriteLine(line);
            else Console.Error.WriteLine(line);
        }
    }
}

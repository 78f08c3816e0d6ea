namespace Pellam.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,

    /// <summary>Per-frame diagnostics: kept in memory, left out of the console and the log file unless asked for.</summary>
    Trace,
}

public readonly record struct LogEntry(LogLevel Level, string Message, double Time);

/// <summary>
/// The engine's log. Lines go to the current world's logger (so parallel tests keep their
/// lines apart) and from there to the sinks a host attaches (console, file).
/// </summary>
public static class Log
{
    public static void Info(object? message) => Write(LogLevel.Info, message);

    public static void Warning(object? message) => Write(LogLevel.Warning, message);

    public static void Error(object? message) => Write(LogLevel.Error, message);

    public static void Trace(object? message) => Write(LogLevel.Trace, message);

    public static void Exception(Exception ex, object? context = null) =>
        Write(LogLevel.Error, context is null ? ex.ToString() : $"{ex.GetType().Name} in {context}: {ex.Message}\n{ex.StackTrace}");

    public static void Write(LogLevel level, object? message)
    {
        var world = World.CurrentOrNull;
        var text = message?.ToString() ?? "Null";
        if (world is not null) world.Logger.Write(level, text, world.Time.TimeSinceStart);
        else Logger.Global.Write(level, text, 0);
    }
}

/// <summary>Keeps the recent lines in memory and forwards each to the attached sinks.</summary>
public sealed class Logger
{
    private readonly object gate = new();
    private readonly List<LogEntry> entries = new();
    private readonly List<Action<LogEntry>> sinks = new();

    public static Logger Global { get; } = new();

    /// <summary>How many lines stay in memory; older ones are dropped first.</summary>
    public int Capacity { get; set; } = 10_000;

    public void AddSink(Action<LogEntry> sink)
    {
        lock (gate) sinks.Add(sink);
    }

    public void Write(LogLevel level, string message, double time)
    {
        var entry = new LogEntry(level, message, time);
        Action<LogEntry>[] targets;
        lock (gate)
        {
            entries.Add(entry);
            if (entries.Count > Capacity) entries.RemoveRange(0, entries.Count - Capacity);
            targets = sinks.Count == 0 ? Array.Empty<Action<LogEntry>>() : sinks.ToArray();
        }
        foreach (var s in targets) s(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public bool Contains(string message, LogLevel? level = null)
    {
        lock (gate) return entries.Exists(e => e.Message == message && (level is null || e.Level == level));
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }
}

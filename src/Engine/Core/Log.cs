namespace Pellam.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,

    /// <summary>Per-frame diagnostics: kept in memory, left out of the console and the log file unless asked for.</summary>
    Trace,
}

/// <summary>What a line is beyond its level: the host shows and judges lines by these.</summary>
[Flags]
public enum LogFlags
{
    None = 0,

    /// <summary>A developer's trace line that the product writes at the error level; not a fault.</summary>
    Trace = 1,

    /// <summary>A fault: an exception caught at a boundary.</summary>
    Fault = 2,

    /// <summary>A line for the person running the app (an address, where the log is); the console shows it.</summary>
    User = 4,
}

public readonly record struct LogEntry(LogLevel Level, string Message, double Time, LogFlags Flags = LogFlags.None)
{
    /// <summary>An error that is not a trace line: what a run without faults has none of.</summary>
    public bool IsFault => (Flags & LogFlags.Fault) != 0 || (Level == LogLevel.Error && (Flags & LogFlags.Trace) == 0);
}

/// <summary>
/// The engine's log. Lines go to the current world's logger (so parallel tests keep their
/// lines apart) and from there to the sinks a host attaches (console, file).
/// </summary>
public static class Log
{
    public static void Info(object? message) => Write(LogLevel.Info, message);

    public static void Warning(object? message) => Write(LogLevel.Warning, message);

    public static void Error(object? message) => Write(LogLevel.Error, message);

    /// <summary>
    /// A trace line the product writes at the error level ("called", frame counts, metadata dumps):
    /// kept as an error in the log file, but neither shown on the console nor counted as a fault.
    /// </summary>
    public static void TraceError(object? message) => Write(LogLevel.Error, message, LogFlags.Trace);

    public static void Trace(object? message) => Write(LogLevel.Trace, message);

    /// <summary>A line for the person running the app: the console shows it at any level.</summary>
    public static void User(object? message) => Write(LogLevel.Info, message, LogFlags.User);

    public static void Exception(Exception ex, object? context = null) =>
        Write(LogLevel.Error, context is null ? ex.ToString() : $"{ex.GetType().Name} in {context}: {ex.Message}\n{ex.StackTrace}", LogFlags.Fault);

    public static void Write(LogLevel level, object? message, LogFlags flags = LogFlags.None)
    {
        var world = World.CurrentOrNull;
        var text = message?.ToString() ?? "Null";
        if (world is not null) world.Logger.Write(level, text, world.Time.TimeSinceStart, flags);
        else Logger.Global.Write(level, text, 0, flags);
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

    public void Write(LogLevel level, string message, double time, LogFlags flags = LogFlags.None)
    {
        var entry = new LogEntry(level, message, time, flags);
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

using System.Globalization;
using System.Text;
using Pellam.Engine;

namespace Pellam.Desktop.Services;

/// <summary>
/// Appends every log line to the app's log file, flushed line by line so that a crash or a
/// killed test run still leaves the lines written so far.
/// </summary>
public sealed class FileLogSink : IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter writer;
    private bool closed;

    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(LogEntry entry)
    {
        var line = Format(entry);
        lock (gate)
        {
            // A line from a thread still shutting down after the sink closed is appended on its own,
            // rather than throwing into that thread or being lost.
            if (closed) File.AppendAllText(Path, line + Environment.NewLine, new UTF8Encoding(false));
            else writer.WriteLine(line);
        }
    }

    public static string Format(LogEntry e) =>
        string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{e.Time,9:0.000}] {Level(e.Level)} {e.Message}");

    private static string Level(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        LogLevel.Trace => "TRACE",
        _ => "INFO ",
    };

    public void Dispose()
    {
        lock (gate)
        {
            closed = true;
            writer.Dispose();
        }
    }
}

using Pellam.Engine;

namespace Pellam.Platform.Analytics;

/// <summary>
/// Where a client's lines go. The sender runs on its own thread, where no world is current,
/// so the logger is taken once, on the thread that made the client.
/// </summary>
internal sealed class AnalyticsLog
{
    private readonly Action<LogLevel, string> write;

    public AnalyticsLog(string prefix, Action<LogLevel, string>? sink)
    {
        Prefix = prefix;
        if (sink is not null)
        {
            write = sink;
            return;
        }

        World? world = World.CurrentOrNull;
        Logger logger = world?.Logger ?? Logger.Global;
        write = (level, message) => logger.Write(level, message, world?.Time.TimeSinceStart ?? 0);
    }

    public string Prefix { get; }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    private void Write(LogLevel level, string message)
    {
        try
        {
            write(level, $"{Prefix}: {message}");
        }
        catch
        {
            // A broken log sink must not take analytics (or the caller) down with it.
        }
    }
}

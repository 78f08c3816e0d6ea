using Microsoft.Extensions.Logging;
using Pellam.Engine;
using EngineLogLevel = Pellam.Engine.LogLevel;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Pellam.Desktop.Services;

/// <summary>
/// The embedded content service's log lines into the app's own log, so that the file keeps them
/// with everything else and the console shows only what the app's console shows.
/// </summary>
public sealed class EngineLoggerProvider(Logger target) : ILoggerProvider
{
    /// <summary>Sends the service's lines to <paramref name="target"/>, routine framework chatter left out.</summary>
    public static void Configure(ILoggingBuilder logging, Logger target)
    {
        logging.ClearProviders();
        logging.SetMinimumLevel(MsLogLevel.Information);
        // The service's own line per request goes to the file (the console leaves Info lines out anyway).
        logging.AddFilter("Pellam.ContentServer.Requests", MsLogLevel.Debug);
        // Kestrel and the routing say a line per request and per endpoint; only their trouble is worth keeping.
        logging.AddFilter("Microsoft.AspNetCore", MsLogLevel.Warning);
        logging.AddFilter("Microsoft.Hosting.Lifetime", MsLogLevel.Warning);
        logging.AddProvider(new EngineLoggerProvider(target));
    }

    public ILogger CreateLogger(string categoryName) => new ServiceLogger(target);

    public void Dispose()
    {
    }

    private sealed class ServiceLogger(Logger target) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(MsLogLevel logLevel) => logLevel >= MsLogLevel.Debug && logLevel != MsLogLevel.None;

        public void Log<TState>(MsLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = "Service: " + formatter(state, exception) + (exception is null ? "" : $" ({exception.GetType().Name}: {exception.Message})");
            var level = logLevel switch
            {
                MsLogLevel.Warning => EngineLogLevel.Warning,
                >= MsLogLevel.Error => EngineLogLevel.Error,
                _ => EngineLogLevel.Info,
            };
            target.Write(level, text, 0, exception is null ? LogFlags.None : LogFlags.Fault);
        }
    }
}

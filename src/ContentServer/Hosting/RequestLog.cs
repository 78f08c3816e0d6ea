using System.Diagnostics;

namespace Pellam.ContentServer.Hosting;

/// <summary>
/// One line per request at debug: method, path (never the query, which may carry a token),
/// status and time. Under load an info line per request buries the warnings that matter.
/// </summary>
internal static class RequestLog
{
    public static void Use(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Pellam.ContentServer.Requests");
        app.Use(async (context, next) =>
        {
            long started = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            finally
            {
                if (log.IsEnabled(LogLevel.Debug))
                {
                    log.LogDebug("{Method} {Path} {Status} in {Milliseconds:0.0} ms", context.Request.Method, context.Request.Path.Value,
                        context.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
            }
        });
    }
}

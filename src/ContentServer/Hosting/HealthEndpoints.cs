using Pellam.ContentServer.Triggers;

namespace Pellam.ContentServer.Hosting;

/// <summary>
/// "/health/live" (the process answers) and "/health/ready" (it can serve: the store answers and,
/// where instances share a store, the index is following its changes). A balancer sends traffic
/// only to ready instances.
/// </summary>
public static class HealthEndpoints
{
    public static void Map(WebApplication app, string instance, TriggerStore store, RecognitionService recognition, TriggerChangeFollower? follower)
    {
        app.MapGet("/health/live", () => Results.Json(new { live = true, instance }));
        app.MapGet("/health/ready", () =>
        {
            string? reason = follower is { Listening: false } ? "not following the store's trigger changes" : null;
            if (reason is null && !store.Ping())
            {
                reason = "the store does not answer";
            }

            return Results.Json(
                new { ready = reason is null, instance, reason, triggers = recognition.Count, shard = recognition.Shard.ToString() },
                statusCode: reason is null ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
        });
    }
}

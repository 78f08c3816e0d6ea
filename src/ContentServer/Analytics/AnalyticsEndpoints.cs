using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Pellam.ContentServer.Hosting;

namespace Pellam.ContentServer.Analytics;

/// <summary>
/// The collector's HTTP face, under "/analytics":
/// <list type="bullet">
/// <item>POST /analytics/hits and POST /analytics/events: a batch (JSON) from one of the two
/// clients; 200 <c>{"accepted":n,"duplicates":m}</c>; refusals carry the service's error body
/// <c>{"error":code,"message":...}</c>: 400 "bad_batch" for a malformed batch, 413
/// "batch_too_large" for one over <see cref="MaxBodyBytes"/> or 500 records, 415 "not_json",
/// 422 "too_many_names" for a batch that would take its installation past
/// <see cref="AnalyticsStore.MaxDistinctNamesPerClient"/> distinct values of a field.
/// A refused batch stores nothing.</item>
/// <item>GET /analytics/summary: the counts as JSON; "from", "to", "page" and "limit" choose the
/// time range and the page of each list (<see cref="SummaryQuery"/>); 400 "bad_query" when one is malformed.</item>
/// <item>GET /analytics: the same counts as a small HTML page.</item>
/// </list>
/// </summary>
public static class AnalyticsEndpoints
{
    /// <summary>Largest batch body taken (the clients' batches of 100 records are far below it).</summary>
    public const int MaxBodyBytes = 1024 * 1024;

    internal static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>Maps the collector's endpoints onto <paramref name="endpoints"/>, backed by <paramref name="store"/>.</summary>
    public static IEndpointRouteBuilder MapAnalytics(this IEndpointRouteBuilder endpoints, AnalyticsStore store)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        ArgumentNullException.ThrowIfNull(store);
        RouteGroupBuilder group = endpoints.MapGroup("/analytics");

        group.MapPost("/hits", (HttpRequest request) => ReceiveAsync(
            request, AnalyticsBatchReader.ReadHits, store.AddHits));

        group.MapPost("/events", (HttpRequest request) => ReceiveAsync(
            request, AnalyticsBatchReader.ReadCustomEvents, store.AddCustomEvents));

        group.MapGet("/summary", (HttpRequest request) => SummaryQuery.Parse(request.Query, out string? error) is { } query
            ? Results.Json(store.GetSummary(query), Json)
            : ApiError.Result(StatusCodes.Status400BadRequest, "bad_query", error!));

        group.MapGet("", (HttpRequest request) => SummaryQuery.Parse(request.Query, out string? error) is { } query
            ? Results.Content(AnalyticsPage.Render(store.GetSummary(query)), "text/html; charset=utf-8")
            : ApiError.Result(StatusCodes.Status400BadRequest, "bad_query", error!));

        return endpoints;
    }

    private static async Task<IResult> ReceiveAsync<T>(
        HttpRequest request,
        Func<ReadOnlyMemory<byte>, ParsedBatch<T>> read,
        Func<string, IReadOnlyList<T>, BatchResult> store)
    {
        if (!request.HasJsonContentType())
        {
            return ApiError.Result(StatusCodes.Status415UnsupportedMediaType, "not_json", "the body must be JSON (Content-Type: application/json).");
        }

        if (request.ContentLength > MaxBodyBytes)
        {
            return TooLarge($"a batch body holds at most {MaxBodyBytes} bytes.");
        }

        byte[]? body = await ReadBodyAsync(request, request.HttpContext.RequestAborted);
        if (body is null)
        {
            return TooLarge($"a batch body holds at most {MaxBodyBytes} bytes.");
        }

        ParsedBatch<T> batch = read(body);
        if (batch.Error is not null)
        {
            return batch.TooLarge
                ? TooLarge(batch.Error)
                : ApiError.Result(StatusCodes.Status400BadRequest, "bad_batch", batch.Error);
        }

        try
        {
            return Results.Json(store(batch.ClientId!, batch.Records), Json);
        }
        catch (AnalyticsLimitException e)
        {
            return ApiError.Result(StatusCodes.Status422UnprocessableEntity, "too_many_names", e.Message);
        }
    }

    /// <summary>The body, or null when it is longer than <see cref="MaxBodyBytes"/> (a chunked body has no length up front).</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancellationToken)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    private static IResult TooLarge(string message) =>
        ApiError.Result(StatusCodes.Status413PayloadTooLarge, "batch_too_large", message);
}

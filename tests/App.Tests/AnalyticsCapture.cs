/*
 * Lets tests read back the JSON records that real analytics clients try to send. The constructor
 * builds the clients on an in-memory message handler and installs them as the static shared
 * instances. Flush makes them send, the nested handler stores each request body and answers like a
 * collector, and Collect digs the records out of the stored bodies. The body list links the two
 * halves and is emptied by Flush, so Dispose and Flush both matter to what the next reader sees.
 */
using System.Net;
using System.Text.Json;
using Pellam.Platform.Analytics;

namespace Pellam.App.Tests;

/// <summary>Real analytics clients whose batches land in memory instead of on a collector.</summary>
internal sealed class AnalyticsCapture : IDisposable
{
    private readonly Handler handler = new();
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("pellam-analytics-");
    public readonly HitAnalytics? Hits;
    public readonly CustomEvents Events;

    public AnalyticsCapture(bool withHitClient = true)
    {
        var options = new AnalyticsOptions { SendAutomatically = false, HttpHandler = handler };
        var collector = new Uri("http://127.0.0.1:9/");
        if (withHitClient) Hits = new HitAnalytics(collector, Path.Combine(folder.FullName, "hits"), options);
        Events = new CustomEvents(collector, Path.Combine(folder.FullName, "events"), options);
        // When no hit client is wanted this assigns null, which also clears any instance set
        // earlier.
        HitAnalytics.Shared = Hits;
        CustomEvents.Shared = Events;
    }

    /// <summary>Sends what is queued and answers every record the collector would have received.</summary>
    public List<JsonElement> Flush()
    {
        // Waiting for hits first puts their records ahead of the custom events in the result.
        Hits?.FlushAsync().GetAwaiter().GetResult();
        Events.FlushAsync().GetAwaiter().GetResult();
        var records = new List<JsonElement>();
        foreach (var body in handler.Bodies)
        {
            using var doc = JsonDocument.Parse(body);
            Collect(doc.RootElement, records);
        }
        handler.Bodies.Clear();
        return records;
    }

    /// <summary>
    /// Walks the JSON to any depth. An object counts as a record only as an array item with a
    /// "kind" or "name": {"batch":[{"name":"a"}]} yields one. A match is not searched further.
    /// </summary>
    private static void Collect(JsonElement e, List<JsonElement> into)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var x in e.EnumerateArray())
            {
                // The clone outlives the parsed document, which is disposed before the caller
                // reads the record.
                if (x.ValueKind == JsonValueKind.Object && (x.TryGetProperty("kind", out _) || x.TryGetProperty("name", out _))) into.Add(x.Clone());
                else Collect(x, into);
            }
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject()) Collect(p.Value, into);
        }
    }

    public void Dispose()
    {
        HitAnalytics.Shared = null;
        CustomEvents.Shared = null;
        Hits?.Dispose();
        Events.Dispose();
        // The folder goes last, after the clients given paths inside it are disposed.
        folder.Delete(true);
    }

    private sealed class Handler : HttpMessageHandler
    {
        public readonly List<string> Bodies = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Bodies.Add(await request.Content!.ReadAsStringAsync(cancellationToken));
            var ids = new List<string>();
            using (var doc = JsonDocument.Parse(Bodies[^1]))
            {
                // Only records with an id are acknowledged, so three records with two ids answer
                // accepted = 2.
                foreach (var r in Records(doc.RootElement))
                    if (r.TryGetProperty("id", out var id)) ids.Add(id.GetString()!);
            }
            return new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new StringContent(JsonSerializer.Serialize(new { accepted = ids.Count, duplicates = 0, ids }), System.Text.Encoding.UTF8, "application/json"),
            };
        }

        private static IEnumerable<JsonElement> Records(JsonElement root)
        {
            foreach (var p in root.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Array)
                    foreach (var x in p.Value.EnumerateArray()) yield return x;
        }
    }
}

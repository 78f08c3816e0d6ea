using System.Net;
using System.Text;
using System.Text.Json;

namespace Pellam.ContentServer.Tests.Analytics;

/// <summary>The collector over HTTP: batches in, refusals with their reasons, summary and page out.</summary>
public sealed class AnalyticsEndpointTests
{
    private const string Client = "\"clientId\":\"5b0c1f7e-8d8a-4a43-9f3e-2f4f3b1f0a11\"";

    [Fact]
    public async Task Batches_are_stored_once_per_event_id_and_show_in_the_summary()
    {
        await using var host = await CollectorHost.StartAsync();
        string hits = Batch("hits",
            Hit("event", "\"category\":\"Trigger\",\"action\":\"View\",\"label\":\"Poster A\",\"value\":20"),
            Hit("event", "\"category\":\"Trigger\",\"action\":\"Lost\",\"label\":\"Poster A\",\"value\":9223372036854775807"),
            Hit("screen", "\"screen\":\"MainScene\""),
            Hit("visit", "\"visit\":\"" + Guid.NewGuid() + "\""));
        string events = Batch("events",
            Custom("TriggerView", "\"trigger\":{\"type\":\"string\",\"value\":\"Poster A\"},\"time\":{\"type\":\"float\",\"value\":12.7}"),
            Custom("TriggerLost", "\"trigger\":{\"type\":\"string\",\"value\":\"Poster A\"},\"time\":{\"type\":\"int\",\"value\":8}"));

        Assert.Equal("{\"accepted\":4,\"duplicates\":0}", await Text(await host.PostJsonAsync("analytics/hits", hits)));
        Assert.Equal("{\"accepted\":2,\"duplicates\":0}", await Text(await host.PostJsonAsync("analytics/events", events)));
        // The same batches again, as a client sends them when an answer got lost.
        Assert.Equal("{\"accepted\":0,\"duplicates\":4}", await Text(await host.PostJsonAsync("analytics/hits", hits)));
        Assert.Equal("{\"accepted\":0,\"duplicates\":2}", await Text(await host.PostJsonAsync("analytics/events", events)));

        JsonElement summary = await host.GetSummaryAsync();
        Assert.Equal(4, summary.GetProperty("hits").GetProperty("total").GetInt64());
        Assert.Equal(1, summary.GetProperty("hits").GetProperty("visits").GetInt64());
        Assert.Equal(1, summary.GetProperty("hits").GetProperty("clients").GetInt64());
        Assert.Equal(2, summary.GetProperty("customEvents").GetProperty("total").GetInt64());
        JsonElement trigger = Assert.Single(summary.GetProperty("triggers").EnumerateArray());
        Assert.Equal("Poster A", trigger.GetProperty("trigger").GetString());
        Assert.Equal(1, trigger.GetProperty("customEvents").GetProperty("TriggerView").GetInt64());
        Assert.Equal(1, trigger.GetProperty("customEvents").GetProperty("TriggerLost").GetInt64());
        Assert.Equal(1, trigger.GetProperty("hits").GetProperty("View").GetInt64());
        Assert.Equal(1, trigger.GetProperty("hits").GetProperty("Lost").GetInt64());
        JsonElement screen = Assert.Single(summary.GetProperty("hits").GetProperty("screens").EnumerateArray());
        Assert.Equal("MainScene", screen.GetProperty("screen").GetString());
        Assert.Equal(
            ["TriggerLost", "TriggerView"],
            summary.GetProperty("customEvents").GetProperty("byName").EnumerateArray().Select(e => e.GetProperty("name").GetString()).Order());
    }

    public static TheoryData<string, string, string> Malformed => new()
    {
        { "hits", "not json", "the body is not valid JSON" },
        { "hits", "[1,2]", "the body must be a JSON object." },
        { "hits", "{\"hits\":[]}", "clientId must be a string." },
        { "hits", "{\"clientId\":\"\",\"hits\":[]}", "clientId must not be empty." },
        { "hits", "{" + Client + "}", "\"hits\" must be an array." },
        { "hits", "{" + Client + ",\"sentAt\":\"yesterday\",\"hits\":[]}", "sentAt must be an ISO 8601 timestamp." },
        { "hits", Batch("hits", "7"), "hits[0] must be an object." },
        { "hits", Batch("hits", "{\"kind\":\"screen\",\"screen\":\"A\"}"), "hits[0].id must be a GUID string." },
        { "hits", Batch("hits", "{\"id\":\"1234\",\"kind\":\"screen\",\"screen\":\"A\"}"), "hits[0].id must be a GUID string." },
        { "hits", Batch("hits", Hit("screen", "\"screen\":\"A\""), Hit("purchase", "")), "hits[1].kind: \"purchase\" is not one of" },
        { "hits", Batch("hits", Hit("screen", "\"screen\":7")), "hits[0].screen must be a string." },
        { "hits", Batch("hits", Hit("event", "\"category\":\"UI\",\"action\":\"Press\",\"label\":\"x\",\"value\":1.5")), "hits[0].value must be a 64-bit integer." },
        { "hits", Batch("hits", Hit("event", "\"category\":\"UI\",\"action\":\"Press\",\"label\":\"x\",\"value\":9223372036854775808")), "hits[0].value must be a 64-bit integer." },
        { "hits", Batch("hits", Hit("event", "\"category\":\"UI\",\"action\":\"Press\",\"value\":1")), "hits[0].label must be a string." },
        { "hits", Batch("hits", Hit("screen", "\"screen\":\"" + new string('x', 1025) + "\"")), "hits[0].screen is longer than 1024 characters." },
        { "hits", Batch("hits", Hit("visit", "\"visit\":\"soon\"")), "hits[0].visit must be a GUID string." },
        { "events", Batch("events", "{\"id\":\"" + Guid.NewGuid() + "\",\"name\":\"\"}"), "events[0].name must not be empty." },
        { "events", Batch("events", Custom("E", "\"time\":8")), "events[0].parameters.time must be an object with \"type\" and \"value\"." },
        { "events", Batch("events", Custom("E", "\"time\":{\"type\":\"int\",\"value\":2147483648}")), "events[0].parameters.time.value must be a 32-bit integer." },
        { "events", Batch("events", Custom("E", "\"time\":{\"type\":\"int\",\"value\":\"8\"}")), "events[0].parameters.time.value must be a 32-bit integer." },
        { "events", Batch("events", Custom("E", "\"time\":{\"type\":\"float\",\"value\":1e39}")), "events[0].parameters.time.value must be a 32-bit float." },
        { "events", Batch("events", Custom("E", "\"time\":{\"type\":\"float\",\"value\":\"fast\"}")), "events[0].parameters.time.value must be a 32-bit float." },
        { "events", Batch("events", Custom("E", "\"on\":{\"type\":\"bool\",\"value\":true}")), "events[0].parameters.on.type: \"bool\" is not one of" },
        { "events", Batch("events", Custom("E", "\"a\":{\"type\":\"int\",\"value\":1},\"a\":{\"type\":\"int\",\"value\":2}")), "events[0].parameters.a appears twice." },
        { "events", Batch("events", Custom("E", "\"a\":{\"type\":\"string\"}")), "events[0].parameters.a.value is missing." },
        { "events", Batch("events", "{\"id\":\"" + Guid.NewGuid() + "\",\"name\":\"E\",\"parameters\":[]}"), "events[0].parameters must be an object." },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_batch_is_refused_whole_with_the_reason(string kind, string body, string reason)
    {
        // Some cases hold good records before the bad one: a refused batch stores none of them.
        await using var host = await CollectorHost.StartAsync();
        using HttpResponseMessage response = await host.PostJsonAsync($"analytics/{kind}", body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.StartsWith(reason, error.RootElement.GetProperty("error").GetString());
        Assert.Equal(0, host.Store.GetSummary().Hits.Total + host.Store.GetSummary().CustomEvents.Total);
    }

    [Fact]
    public async Task Oversized_and_non_json_bodies_are_refused()
    {
        await using var host = await CollectorHost.StartAsync();

        string tooMany = Batch("hits", Enumerable.Range(0, 501).Select(_ => Hit("screen", "\"screen\":\"A\"")).ToArray());
        using (HttpResponseMessage response = await host.PostJsonAsync("analytics/hits", tooMany))
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
            Assert.Contains("at most 500 records", await response.Content.ReadAsStringAsync());
        }

        string fiveHundred = Batch("hits", Enumerable.Range(0, 500).Select(_ => Hit("screen", "\"screen\":\"A\"")).ToArray());
        using (HttpResponseMessage response = await host.PostJsonAsync("analytics/hits", fiveHundred))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        // Over a megabyte, sent without a length up front.
        var huge = new StringBuilder("{" + Client + ",\"pad\":\"");
        huge.Append('x', 1024 * 1024).Append("\",\"hits\":[]}");
        var chunked = new PushStreamContent(Encoding.UTF8.GetBytes(huge.ToString()));
        using (HttpResponseMessage response = await host.Http.PostAsync("analytics/hits", chunked))
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        }

        using (HttpResponseMessage response = await host.PostJsonAsync("analytics/events", Batch("events"), "text/plain"))
        {
            Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
        }

        Assert.Equal(500, host.Store.GetSummary().Hits.Total);
    }

    [Fact]
    public async Task The_page_shows_the_counts_with_every_value_encoded()
    {
        await using var host = await CollectorHost.StartAsync();
        const string script = "<script>alert('x')</script>";
        string label = JsonSerializer.Serialize(script);
        await host.PostJsonAsync("analytics/hits", Batch("hits",
            Hit("event", $"\"category\":\"Trigger\",\"action\":\"View\",\"label\":{label},\"value\":20"),
            Hit("event", "\"category\":\"Trigger\",\"action\":\"View\",\"label\":\"Poster & Co\",\"value\":3"),
            Hit("screen", $"\"screen\":{label}")));
        await host.PostJsonAsync("analytics/events", Batch("events",
            Custom("TriggerView", $"\"trigger\":{{\"type\":\"string\",\"value\":{label}}}"),
            Custom(script, "")));

        using HttpResponseMessage response = await host.Http.GetAsync("analytics");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        string html = await response.Content.ReadAsStringAsync();

        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("&lt;script&gt;alert(&#39;x&#39;)&lt;/script&gt;", html);
        Assert.Contains("Poster &amp; Co", html);
        Assert.Contains("<th>Trigger</th><th>TriggerView</th><th>Trigger/View hits</th>", html);
        // The trigger row: one TriggerView event, one Trigger/View hit.
        Assert.Contains("<tr><td>&lt;script&gt;alert(&#39;x&#39;)&lt;/script&gt;</td><td class=\"n\">1</td><td class=\"n\">1</td></tr>", html);
        Assert.Contains("<tr><td>Poster &amp; Co</td><td class=\"n\">0</td><td class=\"n\">1</td></tr>", html);
        Assert.Contains("3 hits in 0 visits, 2 custom events, from 1 installation(s).", html);
    }

    private static string Batch(string kind, params string[] records) =>
        "{" + Client + ",\"sentAt\":\"2026-12-22T09:30:00+00:00\",\"" + kind + "\":[" + string.Join(",", records) + "]}";

    private static string Hit(string kind, string fields) =>
        "{\"id\":\"" + Guid.NewGuid() + "\",\"kind\":\"" + kind + "\"" + (fields.Length > 0 ? "," + fields : "") + ",\"queuedAt\":\"2026-12-22T09:29:59+00:00\"}";

    private static string Custom(string name, string parameters) =>
        "{\"id\":\"" + Guid.NewGuid() + "\",\"name\":" + JsonSerializer.Serialize(name) + ",\"parameters\":{" + parameters + "}}";

    private static async Task<string> Text(HttpResponseMessage response)
    {
        using (response)
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return await response.Content.ReadAsStringAsync();
        }
    }

    /// <summary>A JSON body without a Content-Length: the collector must stop reading at its limit.</summary>
    private sealed class PushStreamContent : HttpContent
    {
        private readonly byte[] _bytes;

        public PushStreamContent(byte[] bytes)
        {
            _bytes = bytes;
            Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            stream.WriteAsync(_bytes).AsTask();

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}

/*
 * Posts JSON batches to a running content service and checks what comes back: the accepted and
 * duplicate counts, the refusals, the JSON summary and the HTML page. Each test starts its own
 * CollectorHost, so counts begin at zero and can be asserted exactly. Batch wraps records that Hit
 * and Custom build as raw JSON text, and Text reads an answer that must be 200. These builders and
 * Client are internal because the range and refusal tests build their bodies with them too.
 * PushStreamContent covers the one case an ordinary string body cannot: a large body that does not
 * announce its length.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Pellam.ContentServer.Tests.Analytics;

/// <summary>The collector over HTTP: batches in, refusals with their reasons, summary and page out.</summary>
public sealed class AnalyticsEndpointTests
{
    /// <summary>
    /// A bare JSON member without braces, to be spliced in as the first member of a body. Batches
    /// built on it share one client id, which is why the summary below reports one client.
    /// </summary>
    internal const string Client = "\"clientId\":\"5b0c1f7e-8d8a-4a43-9f3e-2f4f3b1f0a11\"";

    [Fact]
    public async Task Batches_are_stored_once_per_event_id_and_show_in_the_summary()
    {
        await using var host = await CollectorHost.StartAsync();
        // The ids are drawn while this string is built, so posting the same string again repeats
        // them, and that is what makes the second post count as duplicates. The Lost value is the
        // largest 64-bit integer and must be accepted; one more is refused in
        // AnalyticsRefusalTests.
        string hits = Batch("hits",
            Hit("event", "\"category\":\"Trigger\",\"action\":\"View\",\"label\":\"Poster A\",\"value\":20"),
            Hit("event", "\"category\":\"Trigger\",\"action\":\"Lost\",\"label\":\"Poster A\",\"value\":9223372036854775807"),
            Hit("screen", "\"screen\":\"MainScene\""),
            Hit("visit", "\"visit\":\"" + Guid.NewGuid() + "\""));
        // One time is a float and the other an int, so both parameter types pass through the
        // endpoint.
        string events = Batch("events",
            Custom("TriggerView", "\"trigger\":{\"type\":\"string\",\"value\":\"Poster A\"},\"time\":{\"type\":\"float\",\"value\":12.7}"),
            Custom("TriggerLost", "\"trigger\":{\"type\":\"string\",\"value\":\"Poster A\"},\"time\":{\"type\":\"int\",\"value\":8}"));

        // The answer is compared as text, so property order and spacing are part of what is
        // checked.
        Assert.Equal("{\"accepted\":4,\"duplicates\":0}", await Text(await host.PostJsonAsync("analytics/hits", hits)));
        Assert.Equal("{\"accepted\":2,\"duplicates\":0}", await Text(await host.PostJsonAsync("analytics/events", events)));
        // The same batches again, as a client sends them when an answer got lost.
        Assert.Equal("{\"accepted\":0,\"duplicates\":4}", await Text(await host.PostJsonAsync("analytics/hits", hits)));
        Assert.Equal("{\"accepted\":0,\"duplicates\":2}", await Text(await host.PostJsonAsync("analytics/events", events)));

        JsonElement summary = await host.GetSummaryAsync();
        // Eight hit records were posted, four ids twice, so the total stays 4.
        Assert.Equal(4, summary.GetProperty("hits").GetProperty("total").GetInt64());
        // Only one hit opened a visit. The three without a visit id come from the same client and
        // add no visit of their own.
        Assert.Equal(1, summary.GetProperty("hits").GetProperty("visits").GetInt64());
        Assert.Equal(1, summary.GetProperty("hits").GetProperty("clients").GetInt64());
        Assert.Equal(2, summary.GetProperty("customEvents").GetProperty("total").GetInt64());
        // Hits with the label Poster A and custom events whose trigger parameter is Poster A meet
        // in a single row, with their counts kept apart.
        JsonElement trigger = Assert.Single(summary.GetProperty("triggers").EnumerateArray());
        Assert.Equal("Poster A", trigger.GetProperty("trigger").GetString());
        Assert.Equal(1, trigger.GetProperty("customEvents").GetProperty("TriggerView").GetInt64());
        Assert.Equal(1, trigger.GetProperty("customEvents").GetProperty("TriggerLost").GetInt64());
        Assert.Equal(1, trigger.GetProperty("hits").GetProperty("View").GetInt64());
        Assert.Equal(1, trigger.GetProperty("hits").GetProperty("Lost").GetInt64());
        JsonElement screen = Assert.Single(summary.GetProperty("hits").GetProperty("screens").EnumerateArray());
        Assert.Equal("MainScene", screen.GetProperty("screen").GetString());
        // Both names have a count of 1, so they are sorted here to keep the check independent of
        // the order in the answer.
        Assert.Equal(
            ["TriggerLost", "TriggerView"],
            summary.GetProperty("customEvents").GetProperty("byName").EnumerateArray().Select(e => e.GetProperty("name").GetString()).Order());
    }

    [Fact]
    public async Task Oversized_and_non_json_bodies_are_refused()
    {
        await using var host = await CollectorHost.StartAsync();

        // One record over the limit, each valid and with its own id, so the count is the only
        // ground for refusal.
        string tooMany = Batch("hits", Enumerable.Range(0, 501).Select(_ => Hit("screen", "\"screen\":\"A\"")).ToArray());
        using (HttpResponseMessage response = await host.PostJsonAsync("analytics/hits", tooMany))
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
            Assert.Equal(
                "{\"error\":\"batch_too_large\",\"message\":\"a batch holds at most 500 records; this one has 501.\"}",
                await response.Content.ReadAsStringAsync());
        }

        // Exactly at the limit, which must still be accepted; with the case above this pins the
        // boundary between 500 and 501.
        string fiveHundred = Batch("hits", Enumerable.Range(0, 500).Select(_ => Hit("screen", "\"screen\":\"A\"")).ToArray());
        using (HttpResponseMessage response = await host.PostJsonAsync("analytics/hits", fiveHundred))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        // Over a megabyte, sent without a length up front.
        var huge = new StringBuilder("{" + Client + ",\"pad\":\"");
        // The filler alone is 1,048,576 bytes, so the JSON around it takes the body over a
        // megabyte. The hits array is empty, so the record limit cannot be what refuses it.
        huge.Append('x', 1024 * 1024).Append("\",\"hits\":[]}");
        var chunked = new PushStreamContent(Encoding.UTF8.GetBytes(huge.ToString()));
        using (HttpResponseMessage response = await host.Http.PostAsync("analytics/hits", chunked))
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        }

        // The body is a well-formed empty batch, so only its media type can cause the refusal.
        using (HttpResponseMessage response = await host.PostJsonAsync("analytics/events", Batch("events"), "text/plain"))
        {
            Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
            Assert.Contains("\"not_json\"", await response.Content.ReadAsStringAsync());
        }

        // Just the batch of 500 left rows. Had the batch of 501 been stored up to the limit before
        // its refusal, this would read 1000.
        Assert.Equal(500, host.Store.GetSummary().Hits.Total);
    }

    [Fact]
    public async Task The_page_shows_the_counts_with_every_value_encoded()
    {
        await using var host = await CollectorHost.StartAsync();
        const string script = "<script>alert('x')</script>";
        // Serialize returns the text with its quotes and escapes, so label goes into the JSON
        // below without further quoting.
        string label = JsonSerializer.Serialize(script);
        await host.PostJsonAsync("analytics/hits", Batch("hits",
            Hit("event", $"\"category\":\"Trigger\",\"action\":\"View\",\"label\":{label},\"value\":20"),
            Hit("event", "\"category\":\"Trigger\",\"action\":\"View\",\"label\":\"Poster & Co\",\"value\":3"),
            Hit("screen", $"\"screen\":{label}")));
        // The second event has markup as its name and no parameters. It counts among the 2 custom
        // events but belongs to no trigger row.
        await host.PostJsonAsync("analytics/events", Batch("events",
            Custom("TriggerView", $"\"trigger\":{{\"type\":\"string\",\"value\":{label}}}"),
            Custom(script, "")));

        using HttpResponseMessage response = await host.Http.GetAsync("analytics");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        string html = await response.Content.ReadAsStringAsync();

        // Looks for any script tag, in any case, so the page may not carry a script of its own
        // either without breaking this test.
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("&lt;script&gt;alert(&#39;x&#39;)&lt;/script&gt;", html);
        Assert.Contains("Poster &amp; Co", html);
        // The header fixes the column order that the row checks below rely on: trigger, custom
        // events, then hits.
        Assert.Contains("<th>Trigger</th><th>TriggerView</th><th>Trigger/View hits</th>", html);
        // The trigger row: one TriggerView event, one Trigger/View hit.
        Assert.Contains("<tr><td>&lt;script&gt;alert(&#39;x&#39;)&lt;/script&gt;</td><td class=\"n\">1</td><td class=\"n\">1</td></tr>", html);
        // This poster has a hit but no custom event, and the missing count must show as 0 so that
        // the cells stay under their headers.
        Assert.Contains("<tr><td>Poster &amp; Co</td><td class=\"n\">0</td><td class=\"n\">1</td></tr>", html);
        // The client never opened a visit: its hits still make one.
        Assert.Contains("3 hits in 1 visit, 2 custom events, from 1 installation(s).", html);
    }

    /// <summary>
    /// Records are joined as given, without any check, so the refusal tests can pass broken ones.
    /// With no records the array is empty, as in Batch("events").
    /// </summary>
    internal static string Batch(string kind, params string[] records) =>
        "{" + Client + ",\"sentAt\":\"2026-12-22T09:30:00+00:00\",\"" + kind + "\":[" + string.Join(",", records) + "]}";

    /// <summary>
    /// Each call draws a new id, so a duplicate needs the finished string to be reused. The fields
    /// are inserted raw; when they are empty their comma is left out as well, or the JSON would be
    /// broken.
    /// </summary>
    internal static string Hit(string kind, string fields) =>
        "{\"id\":\"" + Guid.NewGuid() + "\",\"kind\":\"" + kind + "\"" + (fields.Length > 0 ? "," + fields : "") + ",\"queuedAt\":\"2026-12-22T09:29:59+00:00\"}";

    /// <summary>
    /// The name is serialized and may hold any characters, while parameters is raw JSON the caller
    /// must have escaped already.
    /// </summary>
    internal static string Custom(string name, string parameters) =>
        "{\"id\":\"" + Guid.NewGuid() + "\",\"name\":" + JsonSerializer.Serialize(name) + ",\"parameters\":{" + parameters + "}}";

    /// <summary>
    /// Takes over the response: it is disposed here and must not be used by the caller afterwards.
    /// </summary>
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
        private readonly byte[] bytes;

        public PushStreamContent(byte[] bytes)
        {
            this.bytes = bytes;
            Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            stream.WriteAsync(bytes).AsTask();

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it sends the body in
        /// chunks without a Content-Length. The service then cannot refuse from the header and has
        /// to count while it reads.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}

/*
 * Sends the analytics collector malformed text, thousands of invented names and more names than
 * one client may bring. Each test starts a CollectorHost of its own, posts hand-built JSON to it,
 * and checks both the HTTP answer and what host.Store holds afterwards. The store check matters
 * because a refused batch must leave nothing behind.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Pellam.ContentServer.Analytics;
using Pellam.ContentServer.Tests.Analytics;
using static Pellam.ContentServer.Tests.Analytics.AnalyticsEndpointTests;

namespace Pellam.ContentServer.Tests.Hostile;

/// <summary>What strangers can post to the collector (it takes batches without a key) and what its page does with it.</summary>
public sealed class HostileAnalyticsTests
{
    /// <summary>
    /// The first two cases carry raw bytes that are not UTF-8. The last two are valid UTF-8
    /// throughout: the doubled backslash sends a JSON escape for half a surrogate pair, so the
    /// fault shows only when the string is unescaped.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenText() => new()
    {
        // 0xC3 starts a two-byte sequence that never ends.
        { "invalid UTF-8 in a screen name", Bytes("{" + Client + ",\"hits\":[{\"id\":\"" + Guid.NewGuid() + "\",\"kind\":\"screen\",\"screen\":\"", [0xC3, 0x28], "\"}]}") },
        { "invalid UTF-8 in the client id", Bytes("{\"clientId\":\"", [0xFF, 0xFE], "\",\"hits\":[]}") },
        { "a lone surrogate escaped in a label", Encoding.UTF8.GetBytes("{" + Client + ",\"hits\":[{\"id\":\"" + Guid.NewGuid() + "\",\"kind\":\"event\",\"category\":\"UI\",\"action\":\"Press\",\"label\":\"\\ud800\",\"value\":1}]}") },
        { "a lone low surrogate in the kind", Encoding.UTF8.GetBytes("{" + Client + ",\"hits\":[{\"id\":\"" + Guid.NewGuid() + "\",\"kind\":\"\\udc00\"}]}") },
    };

    [Theory]
    [MemberData(nameof(BrokenText))]
    public async Task Text_that_is_not_unicode_is_refused_with_400_and_stores_nothing(string why, byte[] body)
    {
        await using var host = await CollectorHost.StartAsync();
        // Sends the bytes exactly as they are; this content sets no type of its own, so the header
        // is added by hand.
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await host.Http.PostAsync("analytics/hits", content);
        // Assert.True is used for its message, which names the failing case.
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, why + ": " + response.StatusCode);
        Assert.Contains("\"bad_batch\"", await response.Content.ReadAsStringAsync());
        Assert.Equal(0, host.Store.GetSummary().Hits.Total);
    }

    [Fact]
    public async Task Ten_thousand_made_up_names_leave_the_page_small_and_paged()
    {
        await using var host = await CollectorHost.StartAsync();
        // Twenty "installations", each sending 500 events under names of its own: 10,000 triggers,
        // screens and event names, each new to the collector.
        for (int client = 0; client < 20; client++)
        {
            var events = new StringBuilder("{\"clientId\":\"hostile-" + client + "\",\"events\":[");
            var hits = new StringBuilder("{\"clientId\":\"hostile-" + client + "\",\"hits\":[");
            for (int i = 0; i < 500; i++)
            {
                // Client and index make the name unique, for example "3-17-" followed by forty
                // letters.
                string n = $"{client}-{i}-" + new string('w', 40);
                events.Append(i == 0 ? "" : ",").Append(Custom("Event " + n, $"\"trigger\":{{\"type\":\"string\",\"value\":\"Trigger {n}\"}}"));
                // Even indexes send a screen and odd ones an event. The label repeats the trigger
                // name of the custom event with the same index, so the hits add no further
                // triggers to the 10,000.
                hits.Append(i == 0 ? "" : ",").Append(i % 2 == 0
                    ? Hit("screen", $"\"screen\":\"Screen {n}\"")
                    : Hit("event", $"\"category\":\"Trigger\",\"action\":\"Action {n}\",\"label\":\"Trigger {n}\",\"value\":1"));
            }

            Assert.Equal(HttpStatusCode.OK, (await host.PostJsonAsync("analytics/events", events.Append("]}").ToString())).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await host.PostJsonAsync("analytics/hits", hits.Append("]}").ToString())).StatusCode);
        }

        string page = await host.Http.GetStringAsync("analytics");
        // Listing everything would break this bound: 30,000 trigger, event, screen and action
        // names of at least 50 characters are 1.5 million bytes before any markup.
        Assert.InRange(Encoding.UTF8.GetByteCount(page), 1, 1024 * 1024);
        Assert.Contains("10,000 hits", page);
        // 10,000 triggers at 50 rows a page make 200 pages.
        Assert.Contains("Page 1 of 200 (50 rows a list)", page);
        Assert.Contains("href=\"analytics?page=2\"", page);
        string last = await host.Http.GetStringAsync("analytics?page=200");
        Assert.Contains("Page 200 of 200", last);
        Assert.DoesNotContain(">next<", last);
        Assert.Equal(HttpStatusCode.BadRequest, (await host.Http.GetAsync("analytics?page=0")).StatusCode);

        var summary = host.Store.GetSummary(new SummaryQuery(Limit: 10));
        // Extent counts everything there is, while the list itself stops at the limit of 10.
        Assert.Equal(10_000, summary.Extent.Triggers);
        Assert.Equal(10, summary.Triggers.Count);
        // Custom events and hits are each capped at MaxColumns, hence twice that for a row.
        Assert.All(summary.Triggers, t => Assert.InRange(t.CustomEvents.Count + t.Hits.Count, 0, 2 * SummaryQuery.MaxColumns));
    }

    [Fact]
    public async Task One_installation_cannot_bring_more_than_its_bound_of_names()
    {
        await using var host = await CollectorHost.StartAsync();
        int limit = AnalyticsStore.MaxDistinctNamesPerClient;
        // Fills the client's allowance exactly, in batches of up to 500; a limit of 1,200 would go
        // as 500, 500 and 200.
        for (int from = 0; from < limit; from += 500)
        {
            string batch = Batch("events", Enumerable.Range(from, Math.Min(500, limit - from)).Select(i => Custom("Name " + i, "")).ToArray());
            Assert.Equal(HttpStatusCode.OK, (await host.PostJsonAsync("analytics/events", batch)).StatusCode);
        }

        // One more new name refuses its batch as a whole (the client then drops only that record);
        // known names still go through.
        using var refused = await host.PostJsonAsync("analytics/events", Batch("events", Custom("Name 0", ""), Custom("One too many", "")));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode);
        Assert.Contains("\"too_many_names\"", await refused.Content.ReadAsStringAsync());
        // Unchanged, so the known "Name 0" in the refused batch was not stored either.
        Assert.Equal(limit, host.Store.GetSummary().CustomEvents.Total);
        Assert.Equal(HttpStatusCode.OK, (await host.PostJsonAsync("analytics/events", Batch("events", Custom("Name 7", "")))).StatusCode);
        // The total counts events, not names, so repeating a known name still adds one.
        Assert.Equal(limit + 1, host.Store.GetSummary().CustomEvents.Total);
    }

    /// <summary>
    /// Splices raw bytes between two pieces of text, since encoding a string as UTF-8 could not
    /// produce the broken sequences.
    /// </summary>
    private static byte[] Bytes(string head, byte[] middle, string tail) =>
        [.. Encoding.UTF8.GetBytes(head), .. middle, .. Encoding.UTF8.GetBytes(tail)];
}

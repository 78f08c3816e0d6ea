/*
 * Posts one malformed batch per case and checks that it is answered with 400, a reason that names
 * the place, and nothing stored. Malformed supplies the route, the body and the start of the
 * expected message, with bodies built by the helpers of AnalyticsEndpointTests. The cases share
 * one service through the Collector fixture, which works only as long as each of them is refused:
 * a single accepted record would make the empty-store check fail for the cases after it too.
 */
using System.Net;
using System.Text.Json;
using static Pellam.ContentServer.Tests.Analytics.AnalyticsEndpointTests;

namespace Pellam.ContentServer.Tests.Analytics;

/// <summary>Malformed batches: each is refused whole, with a message that names the offending place.</summary>
public sealed class AnalyticsRefusalTests(AnalyticsRefusalTests.Collector collector) : IClassFixture<AnalyticsRefusalTests.Collector>
{
    /// <summary>
    /// Each row holds the last part of the route, the body and how the message must begin. The
    /// limits are tested one step outside: 9223372036854775808 is one more than a 64-bit integer
    /// holds, 2147483648 one more than a 32-bit one, 1e39 lies beyond the largest 32-bit float of
    /// about 3.4e38, and 1025 characters are one too many. Places are counted from zero, so a bad
    /// second record is reported as hits[1]. Rows that end in "is not one of" leave the list of
    /// allowed values unchecked.
    /// </summary>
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
        CollectorHost host = collector.Host;
        using HttpResponseMessage response = await host.PostJsonAsync($"analytics/{kind}", body);

        // The status is 400 for broken JSON and for wrong fields alike; the message is what tells
        // them apart.
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The error code is the same for each row, so a client can rely on it while the message is
        // meant for reading.
        Assert.Equal("bad_batch", error.RootElement.GetProperty("error").GetString());
        // Only the beginning is compared, because some messages go on after it, with the allowed
        // values for instance. Swapping the arguments would reverse the check.
        Assert.StartsWith(reason, error.RootElement.GetProperty("message").GetString());
        // Hits and custom events are added together so that one check serves both routes. The
        // store is read directly, not over HTTP, and also shows that the earlier cases left
        // nothing behind.
        Assert.Equal(0, host.Store.GetSummary().Hits.Total + host.Store.GetSummary().CustomEvents.Total);
    }

    /// <summary>One service for all cases: every case is refused, so its store stays empty throughout.</summary>
    public sealed class Collector : IAsyncLifetime
    {
        /// <summary>
        /// Null until InitializeAsync has run, which xUnit awaits before the first case. It is
        /// internal because CollectorHost is, while the fixture class itself has to be public for
        /// the public test class.
        /// </summary>
        internal CollectorHost Host { get; private set; } = null!;

        public async Task InitializeAsync() => Host = await CollectorHost.StartAsync();

        /// <summary>
        /// Runs once after the last case, and stops the service and removes its folder through
        /// CollectorHost.
        /// </summary>
        public async Task DisposeAsync() => await Host.DisposeAsync();
    }
}

/*
 * Runs the hit client and the custom event client against a loopback collector and checks the JSON
 * that arrives, how it is batched and which client id it carries. Records are queued, then
 * delivered with FlushAsync or, where SendAutomatically is on, by the background sender; the
 * client id test sends nothing. Assertions on the wire read what FakeCollector kept, which is only
 * what it answered with 200. Parameters and ValueText flatten a custom event's parameters into
 * tuples, so that a whole set compares in one step.
 */
using System.Text.Json;
using Pellam.Platform.Analytics;

namespace Pellam.Platform.Tests.Analytics;

/// <summary>What the two clients put on the wire, and how they batch it.</summary>
public sealed class AnalyticsDeliveryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share a folder, a
    /// client id or a log.
    /// </summary>
    private readonly AnalyticsRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public async Task Hits_go_out_in_batches_with_their_values_visit_and_client_id()
    {
        await using var collector = await FakeCollector.StartAsync();
        using (var hits = rig.Hits(collector.Address))
        {
            hits.LogScreen("SplashScene"); // before any visit: carries none
            hits.StartVisit();
            hits.LogScreen("MainScene");
            hits.LogEvent("Trigger", "View", "Poster A", 20);
            hits.LogEvent("Google Analytics Event", "Working", "", 0);
            hits.LogEvent("Limits", "Max", "ü \"quoted\" ✓", long.MaxValue);
            hits.LogEvent("Limits", "Min", "", long.MinValue);
            for (int i = 0; i < 18; i++)
            {
                hits.LogEvent("UI", "Press", "Photo Capture", i);
            }

            // StartVisit queues a record of its own: 2 screens, 1 visit, 4 events and 18 from the
            // loop make 25.
            Assert.Equal(25, hits.PendingCount);
            Assert.True(await hits.FlushAsync());
            Assert.Equal(0, hits.PendingCount);

            string clientId = File.ReadAllText(Path.Combine(rig.Root, "analytics", "client-id")).Trim();
            Assert.Equal(clientId, hits.ClientId);
            Assert.Equal(new Uri(collector.Address, "analytics/hits"), hits.Endpoint);
            Assert.All(collector.Batches, b => Assert.Equal(clientId, b.ClientId));
            Assert.All(collector.Batches, b => Assert.Equal(AnalyticsRig.Now, b.SentAt));
        }

        // A batch size of 10 splits 25 into 10, 10 and 5. The rig allows only 4 records per queue
        // file, so a batch has to be filled from several files.
        Assert.Equal([10, 10, 5], collector.Batches.Select(b => b.Records.Count));
        var records = collector.Records("hits");
        Assert.Equal(25, records.Select(r => r.GetProperty("id").GetGuid()).Distinct().Count());
        Assert.All(records, r => Assert.Equal(AnalyticsRig.Now, r.GetProperty("queuedAt").GetDateTimeOffset()));

        Assert.Equal("screen", records[0].GetProperty("kind").GetString());
        Assert.Equal("SplashScene", records[0].GetProperty("screen").GetString());
        Assert.False(records[0].TryGetProperty("visit", out _));

        Assert.Equal("visit", records[1].GetProperty("kind").GetString());
        Guid visit = records[1].GetProperty("visit").GetGuid();
        // The visit record and the 23 after it must share one id; only the screen logged before
        // StartVisit is skipped.
        Assert.All(records.Skip(1), r => Assert.Equal(visit, r.GetProperty("visit").GetGuid()));

        var events = records.Where(r => r.GetProperty("kind").GetString() == "event")
            .Select(r => (Category: r.GetProperty("category").GetString(), Action: r.GetProperty("action").GetString(),
                Label: r.GetProperty("label").GetString(), Value: r.GetProperty("value").GetInt64()))
            .ToList();
        Assert.Equal(("Trigger", "View", "Poster A", 20L), events[0]);
        Assert.Equal(("Google Analytics Event", "Working", "", 0L), events[1]);
        Assert.Equal(("Limits", "Max", "ü \"quoted\" ✓", long.MaxValue), events[2]);
        Assert.Equal(("Limits", "Min", "", long.MinValue), events[3]);
        // The first four events are the handwritten ones, so the loop's values 0 to 17 start at
        // index 4. Comparing them in sequence also checks that the queue keeps its order.
        Assert.Equal(Enumerable.Range(0, 18).Select(i => (long)i), events.Skip(4).Select(e => e.Value));

        // Everything acknowledged: nothing is left in the queue folder.
        Assert.Empty(Directory.GetFiles(rig.HitsFolder, "q-*"));
    }

    [Fact]
    public async Task Custom_event_parameters_keep_their_types_on_the_wire()
    {
        await using var collector = await FakeCollector.StartAsync();
        using (var events = rig.Events(collector.Address))
        {
            events.Record("UIPress", new Dictionary<string, object> { ["button"] = "Photo Capture", ["time"] = 65.9f });
            events.Record("TriggerLost", new Dictionary<string, object> { ["trigger"] = "Poster A", ["time"] = 8 });
            // The extremes of both numeric types, plus NaN and infinity, which JSON has no number
            // for and which therefore travel as strings beside the type "float".
            events.Record("Limits", new Dictionary<string, object>
            {
                ["min"] = int.MinValue, ["max"] = float.MaxValue, ["tiny"] = float.Epsilon,
                ["nan"] = float.NaN, ["inf"] = float.NegativeInfinity, ["empty"] = "",
            });
            events.Record("Empty", new Dictionary<string, object>());
            Assert.True(await events.FlushAsync());
        }

        var records = collector.Records("events");
        Assert.Equal(["UIPress", "TriggerLost", "Limits", "Empty"], records.Select(r => r.GetProperty("name").GetString()));
        // 65.9 is the shortest text that reads back as the same float. Widened to a double first,
        // it would arrive as 65.9000015258789 and fail here.
        Assert.Equal(
            [("button", "string", "Photo Capture"), ("time", "float", "65.9")],
            Parameters(records[0]));
        // ValueText would hide a number sent as a string, so GetSingle, which throws on a string,
        // checks that this is a real JSON number.
        Assert.Equal(65.9f, records[0].GetProperty("parameters").GetProperty("time").GetProperty("value").GetSingle());
        Assert.Equal([("trigger", "string", "Poster A"), ("time", "int", "8")], Parameters(records[1]));
        Assert.Equal(
            [
                ("min", "int", "-2147483648"), ("max", "float", "3.4028235E+38"), ("tiny", "float", "1E-45"),
                ("nan", "float", "NaN"), ("inf", "float", "-Infinity"), ("empty", "string", ""),
            ],
            Parameters(records[2]));
        Assert.Empty(Parameters(records[3]));
    }

    [Fact]
    public async Task The_background_sender_delivers_without_being_asked()
    {
        await using var collector = await FakeCollector.StartAsync();
        // Both clients take the same options and so the same client id file, which is what makes
        // their ids equal at the end.
        var options = rig.Options() with { SendAutomatically = true, DispatchDelay = TimeSpan.Zero };
        using var hits = rig.Hits(collector.Address, options);
        using var events = rig.Events(collector.Address, options);

        hits.StartVisit();
        hits.LogEvent("Trigger", "View", "Poster A", 20);
        events.Record("TriggerView", new Dictionary<string, object> { ["trigger"] = "Poster A", ["time"] = 12.7f });

        // The visit, the hit and the custom event make 3 distinct ids. If one does not arrive, the
        // wait ends in a TimeoutException after 60 seconds.
        await collector.WaitForDistinctAsync(3);
        Assert.Equal(2, collector.Records("hits").Count);
        Assert.Single(collector.Records("events"));
        Assert.Equal(hits.ClientId, events.ClientId); // one installation, one id
    }

    [Fact]
    public async Task Shared_instances_are_optional_and_set_up_together()
    {
        await using var collector = await FakeCollector.StartAsync();
        // The shared instances are static, so stopping first gives a known start whatever ran
        // before.
        AnalyticsServices.Stop();
        Assert.Null(HitAnalytics.Shared);
        CustomEvents.Send("UIPress", new Dictionary<string, object> { ["button"] = "Share" }); // no service: nothing happens

        AnalyticsServices.Start(collector.Address, rig.Root, rig.Options());
        try
        {
            Assert.NotNull(HitAnalytics.Shared);
            HitAnalytics.Shared.LogEvent("UI", "Press", "Share", 65);
            CustomEvents.Send("UIPress", new Dictionary<string, object> { ["button"] = "Share", ["time"] = 65.9f });
            Assert.True(await HitAnalytics.Shared.FlushAsync());
            Assert.True(await CustomEvents.Shared!.FlushAsync());
            Assert.Equal(HitAnalytics.Shared.ClientId, CustomEvents.Shared.ClientId);
        }
        finally
        {
            // Runs even when an assertion fails; otherwise the static clients would outlive this
            // test and its folder.
            AnalyticsServices.Stop();
        }

        Assert.Null(HitAnalytics.Shared);
        Assert.Null(CustomEvents.Shared);
        Assert.Single(collector.Records("hits"));
        // One record, not two: the event sent before Start was dropped, not held back for later.
        Assert.Single(collector.Records("events"));
    }

    [Fact]
    public void The_client_id_lasts_per_installation()
    {
        var unreachable = FakeCollector.UnreachableAddress();
        string first;
        using (var hits = rig.Hits(unreachable))
        {
            first = hits.ClientId;
        }

        using (var again = rig.Hits(unreachable))
        {
            Assert.Equal(first, again.ClientId);
        }

        // A second rig has its own root and so its own client id file, which makes it another
        // installation.
        using var other = new AnalyticsRig();
        using (var elsewhere = other.Hits(unreachable))
        {
            Assert.NotEqual(first, elsewhere.ClientId);
        }

        // Content that does not parse as a Guid counts as no id: the client makes a new one and
        // logs a line instead of failing.
        File.WriteAllText(Path.Combine(rig.Root, "analytics", "client-id"), "not a guid");
        using var replaced = rig.Hits(unreachable);
        Assert.True(Guid.TryParse(replaced.ClientId, out _));
        Assert.NotEqual(first, replaced.ClientId);
        Assert.True(rig.Logged("client id file"));
    }

    /// <summary>
    /// Keeps the order of the JSON properties, so the expected lists must name the parameters in
    /// the order they were added.
    /// </summary>
    private static List<(string Name, string Type, string Value)> Parameters(JsonElement record) =>
        record.GetProperty("parameters").EnumerateObject()
            .Select(p => (p.Name, p.Value.GetProperty("type").GetString()!, ValueText(p.Value.GetProperty("value"))))
            .ToList();

    /// <summary>
    /// Strings lose their quotes while numbers keep their exact JSON text, so 1E-45 is compared as
    /// written and not after parsing.
    /// </summary>
    private static string ValueText(JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
}

/*
 * Drives both clients into failures and checks that calls return normally, that undelivered
 * records stay queued, and that unusable input costs only the part at fault. The theory breaks the
 * address, the collector's answer, the HTTP handler or the log, then runs the same calls each
 * time. The other tests cover unsupported parameters, calls after Dispose and a request that
 * hangs. ThrowingHandler and HangingHandler take the place of the network through
 * AnalyticsOptions.HttpHandler.
 */
using Pellam.Engine;
using Pellam.Platform.Analytics;

namespace Pellam.Platform.Tests.Analytics;

/// <summary>
/// The app never waits for analytics and never sees their failures: whatever goes wrong on
/// the way to the collector, every call returns normally and the records stay queued.
/// </summary>
public sealed class AnalyticsFailureTests : IDisposable
{
    private readonly AnalyticsRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Each string selects a case in the switch below. One without a case would meet a working
    /// collector and fail at the first flush assertion.
    /// </summary>
    public static TheoryData<string> Failures => ["unreachable", "server error", "handler throws", "not found", "log sink throws"];

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failing_road_to_the_collector_never_reaches_the_caller(string failure)
    {
        await using var collector = await FakeCollector.StartAsync();
        Uri address = collector.Address;
        AnalyticsOptions options = rig.Options();
        switch (failure)
        {
            case "unreachable":
                address = FakeCollector.UnreachableAddress();
                break;
            case "server error":
                collector.Answer = (_, _) => 503;
                break;
            case "handler throws":
                options = options with { HttpHandler = new ThrowingHandler() };
                break;
            case "not found":
                // The collector maps only /analytics/{kind}, so a post under this prefix gets a
                // 404. Unlike a 400, that must not make the client drop records.
                address = new Uri(collector.Address, "wrong/prefix/");
                break;
            case "log sink throws":
                // The 500 gives the client a failure to report, and the report itself then throws.
                collector.Answer = (_, _) => 500;
                options = options with { Log = (_, _) => throw new InvalidOperationException("sink is broken") };
                break;
        }

        // Automatic sending too: the background sender meets the same failure while we queue.
        options = options with { SendAutomatically = true, DispatchDelay = TimeSpan.Zero };
        using var hits = new HitAnalytics(address, rig.HitsFolder, options);
        using var events = new CustomEvents(address, rig.EventsFolder, options);

        hits.StartVisit();
        hits.LogScreen("MainScene");
        hits.LogEvent("Trigger", "Lost", "Poster A", 8);
        hits.LogEvent(null!, null!, null!, 0);
        events.Record("TriggerLost", new Dictionary<string, object> { ["trigger"] = "Poster A", ["time"] = 8 });
        events.Record("Odd", new Dictionary<string, object> { ["double"] = 1.5, ["long"] = 5L, ["null"] = null! });
        events.Record("", new Dictionary<string, object>());
        events.Record("NoParameters", null);

        Assert.False(await hits.FlushAsync());
        Assert.False(await events.FlushAsync());
        // Visit, screen and two events; the event with null texts is queued like the other.
        Assert.Equal(4, hits.PendingCount);
        // TriggerLost, Odd and NoParameters. Odd counts although none of its parameters can be
        // sent, while the event with the empty name is not queued.
        Assert.Equal(3, events.PendingCount);
        Assert.Empty(collector.Batches);
        // That case replaced the rig's log with the throwing one, so the rig has no lines to
        // search.
        if (failure != "log sink throws")
        {
            Assert.True(rig.Logged("is not answering", LogLevel.Warning));
        }
    }

    [Fact]
    public async Task Parameters_of_other_types_are_left_out_with_a_line_and_the_event_still_goes()
    {
        await using var collector = await FakeCollector.StartAsync();
        using (var events = rig.Events(collector.Address))
        {
            // 65.9 without an f is a double and 3L a long. Neither is converted to the nearest
            // supported type, so only the string is sent.
            events.Record("UIPress", new Dictionary<string, object> { ["button"] = "Share", ["time"] = 65.9, ["frame"] = 3L, ["none"] = null! });
            events.Record("", new Dictionary<string, object> { ["button"] = "Share" });
            Assert.True(await events.FlushAsync());
        }

        var record = Assert.Single(collector.Records("events"));
        Assert.Equal(["button"], record.GetProperty("parameters").EnumerateObject().Select(p => p.Name));
        Assert.True(rig.Logged("parameter 'time' is a Double; only strings, 32-bit floats and 32-bit ints are sent, so it was left out."));
        Assert.True(rig.Logged("parameter 'frame' is a Int64"));
        Assert.True(rig.Logged("parameter 'none' is null"));
        Assert.True(rig.Logged("an event without a name was not sent."));
    }

    [Fact]
    public async Task A_closed_client_ignores_calls_quietly()
    {
        var hits = rig.Hits(FakeCollector.UnreachableAddress());
        var events = rig.Events(FakeCollector.UnreachableAddress());
        hits.Dispose();
        events.Dispose();
        hits.Dispose();

        hits.LogEvent("UI", "Press", "Share", 1);
        events.Record("UIPress", new Dictionary<string, object> { ["button"] = "Share" });
        // False although nothing is pending: a closed client does not report success.
        Assert.False(await hits.FlushAsync());
        Assert.Equal(0, hits.PendingCount);
        Assert.True(rig.Logged("the client is closed"));
    }

    [Fact]
    public void Queuing_does_not_wait_for_a_collector_that_hangs()
    {
        // A collector that takes the connection and never answers: the sender is stuck in its
        // request while the caller keeps queuing.
        using var hang = new HangingHandler();
        var options = rig.Options() with { SendAutomatically = true, DispatchDelay = TimeSpan.Zero, HttpHandler = hang };
        // Declared after hang and so disposed before it, which lets the cancellation reach a
        // handler that is still alive.
        using var hits = new HitAnalytics(FakeCollector.UnreachableAddress(), rig.HitsFolder, options);

        hits.LogEvent("UI", "Press", "Share", 0);
        // Waits until the request is in flight; without this the loop could finish before the
        // sender gets stuck.
        Assert.True(hang.Entered.Wait(TimeSpan.FromSeconds(60)));
        for (int i = 1; i <= 100; i++)
        {
            hits.LogEvent("UI", "Press", "Share", i);
        }

        // Record 0 sits in the stuck request but is not acknowledged, so it still counts: 1 + 100.
        Assert.Equal(101, hits.PendingCount);
        // Disposing cancels the hanging request instead of waiting for it.
    }

    /// <summary>
    /// Throws InvalidOperationException, not the HttpRequestException usual for network faults, so
    /// a client that caught only the latter would fail the test.
    /// </summary>
    private sealed class ThrowingHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            throw new InvalidOperationException("the network stack fell over");
    }

    private sealed class HangingHandler : HttpMessageHandler
    {
        /// <summary>
        /// Stays set once set, so Wait succeeds whether it is called before or after the request
        /// starts.
        /// </summary>
        public ManualResetEventSlim Entered { get; } = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Entered.Set();
            // An infinite delay ends only through cancellation, by throwing, so the throw below is
            // not reached and just gives the method a valid end.
            await Task.Delay(Timeout.Infinite, cancellationToken);
            throw new OperationCanceledException(cancellationToken);
        }

        protected override void Dispose(bool disposing)
        {
            Entered.Dispose();
            base.Dispose(disposing);
        }
    }
}

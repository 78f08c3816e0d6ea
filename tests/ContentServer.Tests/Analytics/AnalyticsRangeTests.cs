/*
 * Checks how the summary is limited by time of receipt, how visits are counted and how spellings
 * of a screen name are merged. The first test drives an AnalyticsStore directly with a SetClock,
 * whose Now must be set before each AddHits because it becomes the time of receipt. The second
 * goes through CollectorHost on the real clock and checks the range in the page's address.
 */
using Pellam.ContentServer.Analytics;

namespace Pellam.ContentServer.Tests.Analytics;

/// <summary>The summary's time range, visit count and screen names, on a store whose clock the test sets.</summary>
public sealed class AnalyticsRangeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pellam-tests", Guid.NewGuid().ToString("N"));
    private readonly SetClock clock = new();

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after the store is disposed, which
        // can make the delete fail, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_range_counts_only_what_arrived_in_it_and_the_extent_says_when_that_was()
    {
        using var store = new AnalyticsStore(Path.Combine(folder, "a.db"), clock);
        clock.Now = new DateTimeOffset(2026, 12, 20, 10, 0, 0, TimeSpan.Zero);
        store.AddHits("c1", [Screen("MainScene", visit: null), Screen("MainScene", visit: null)]);
        clock.Now = new DateTimeOffset(2026, 12, 22, 9, 30, 0, TimeSpan.Zero);
        // A third use in another case: the three count as one screen, shown as MainScene because
        // that spelling leads two to one.
        store.AddHits("c1", [Screen("mainscene", visit: null)]);
        clock.Now = new DateTimeOffset(2026, 12, 23, 18, 0, 0, TimeSpan.Zero);
        Guid visit = Guid.NewGuid();
        // The visit hit and the screen hit carry the same visit id, so together they make one
        // visit.
        store.AddHits("c2", [new HitRecord(Guid.NewGuid(), "visit", visit, null, null, null, null, null, null), Screen("SettingsScene", visit)]);

        AnalyticsSummary all = store.GetSummary();
        // 2 + 1 + 2 hits over the three days; the screens below add up to 4 because the visit hit
        // names none.
        Assert.Equal(5, all.Hits.Total);
        // c2's one visit, and c1, which never opened one, still made one.
        Assert.Equal(2, all.Hits.Visits);
        // One screen under its most used spelling.
        Assert.Equal([new ScreenCount("MainScene", 3), new ScreenCount("SettingsScene", 1)], all.Hits.Screens);
        Assert.Equal(new DateTimeOffset(2026, 12, 20, 10, 0, 0, TimeSpan.Zero), all.Extent.FirstReceived);
        Assert.Equal(new DateTimeOffset(2026, 12, 23, 18, 0, 0, TimeSpan.Zero), all.Extent.LastReceived);

        // The range covers the 22nd only: the hits of the 20th at 10:00 and of the 23rd at 18:00
        // fall outside. With those gone, the lower-case spelling is the only one left and becomes
        // the name shown.
        var from22 = store.GetSummary(new SummaryQuery(From: new DateTimeOffset(2026, 12, 22, 0, 0, 0, TimeSpan.Zero), To: new DateTimeOffset(2026, 12, 23, 0, 0, 0, TimeSpan.Zero)));
        Assert.Equal(1, from22.Hits.Total);
        Assert.Equal([new ScreenCount("mainscene", 1)], from22.Hits.Screens);
        Assert.Equal(new DateTimeOffset(2026, 12, 22, 9, 30, 0, TimeSpan.Zero), from22.Extent.FirstReceived);
    }

    [Fact]
    public async Task The_page_takes_its_range_and_a_bare_end_date_includes_that_day()
    {
        await using var host = await CollectorHost.StartAsync();
        // The service stamps this hit with the real time, so the range below is wide enough to
        // hold whatever day the test runs.
        await host.PostJsonAsync("analytics/hits", AnalyticsEndpointTests.Batch("hits", AnalyticsEndpointTests.Hit("screen", "\"screen\":\"MainScene\"")));
        string page = await host.Http.GetStringAsync("analytics?from=2000-01-01&to=2999-12-31");
        Assert.Contains("1 hits in 1 visit", page);
        Assert.Contains("name=\"to\" value=\"2999-12-31\"", page);
        // This range ends long before the hit arrived, so the page must count nothing.
        Assert.Contains("0 hits", await host.Http.GetStringAsync("analytics?to=2000-01-01"));
        // A date that cannot be parsed is answered with 400; it is not ignored in favour of the
        // full range.
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await host.Http.GetAsync("analytics/summary?from=yesterday")).StatusCode);
    }

    private static HitRecord Screen(string name, Guid? visit) => new(Guid.NewGuid(), "screen", visit, name, null, null, null, null, null);

    private sealed class SetClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; }

        /// <summary>
        /// Time stands still between assignments, so hits added in one step share an exact time of
        /// receipt that can be compared for equality.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => Now;
    }
}

/*
 * Runs AnalyticsStore without HTTP against each backend that Backends.Both names. Every test asks
 * Backends.Fresh for a place to store, adds records made by the small factories at the end, and
 * compares whole records and lists from GetSummary, so order matters as well as counts. The
 * factories draw a new id per call; a test that wants duplicates must keep the record and add it
 * again.
 */
using Pellam.ContentServer.Analytics;
using Pellam.ContentServer.Tests.Cluster;

namespace Pellam.ContentServer.Tests.Analytics;

/// <summary>The collector's store, on SQLite and on PostgreSQL: one row per event id, counts, and values kept exactly.</summary>
public sealed class AnalyticsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each case, so each one gets a folder of its
    /// own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pellam-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // A folder that was never created ends up in the catch below too, since
            // DirectoryNotFoundException is an IOException.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Swept with the temp folder.
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public void A_batch_stored_twice_is_counted_once(string backend)
    {
        using var store = new AnalyticsStore(Backends.Fresh(backend, folder));
        // Kept in arrays because the ids are drawn here: adding the same array again repeats the
        // ids.
        HitRecord[] hits = [Event("Trigger", "View", "Poster A", 20), Event("Trigger", "Lost", "Poster A", 8), Screen("MainScene")];
        CustomEventRecord[] events = [TriggerEvent("TriggerView", "Poster A", 12.7f), TriggerEvent("TriggerLost", "Poster A", 8)];

        Assert.Equal(new BatchResult(3, 0), store.AddHits("client-1", hits));
        Assert.Equal(new BatchResult(0, 3), store.AddHits("client-1", hits));
        // Two known ids and one new screen hit give 1 accepted and 2 duplicates. The new hit has
        // the same screen name as a stored one, which shows that the id decides and not the
        // content, and that known ids do not hold up the rest of the batch.
        Assert.Equal(new BatchResult(1, 2), store.AddHits("client-1", [.. hits[1..], Screen("MainScene")]));
        Assert.Equal(new BatchResult(2, 0), store.AddCustomEvents("client-1", events));
        Assert.Equal(new BatchResult(0, 2), store.AddCustomEvents("client-1", events));

        AnalyticsSummary summary = store.GetSummary();
        // 3 hits from the first batch and 1 from the mixed one; both screen hits are for
        // MainScene, hence the count of 2 below.
        Assert.Equal(4, summary.Hits.Total);
        Assert.Equal(2, summary.CustomEvents.Total);
        Assert.Equal([new ScreenCount("MainScene", 2)], summary.Hits.Screens);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public void The_summary_counts_per_name_per_category_and_action_and_per_trigger(string backend)
    {
        using var store = new AnalyticsStore(Backends.Fresh(backend, folder));
        // Eight hits here and two from client-2 make the total of 10. The UI hit reuses the label
        // Poster A on purpose, to show that the category decides what belongs to a trigger.
        store.AddHits("client-1",
        [
            Visit(), Screen("MainScene"), Screen("MainScene"), Screen("SettingsScene"),
            Event("Trigger", "View", "Poster A", 20), Event("Trigger", "View", "Poster A", 31),
            Event("Trigger", "Lost", "Poster B", 3), Event("UI", "Press", "Poster A", 65),
        ]);
        store.AddHits("client-2", [Visit(), Event("Trigger", "View", "Poster B", 4)]);
        store.AddCustomEvents("client-1",
        [
            TriggerEvent("TriggerView", "Poster A", 12.7f), TriggerEvent("TriggerLost", "Poster A", 8),
            TriggerEvent("TriggerView", "Poster B", 1.5f),
            new CustomEventRecord(Guid.NewGuid(), "UIPress", [CustomEventParameter.OfString("button", "Share")], null),
            // A trigger that is not a string does not count as a trigger.
            new CustomEventRecord(Guid.NewGuid(), "TriggerView", [CustomEventParameter.OfInt("trigger", 7)], null),
        ]);

        AnalyticsSummary summary = store.GetSummary();
        Assert.Equal(10, summary.Hits.Total);
        // One visit hit per client. The other hits have no visit id, but their clients opened a
        // visit, so they add none.
        Assert.Equal(2, summary.Hits.Visits);
        Assert.Equal(2, summary.Hits.Clients);
        Assert.Equal([new ScreenCount("MainScene", 2), new ScreenCount("SettingsScene", 1)], summary.Hits.Screens);
        // Trigger/View is 3 across both clients and both posters: two for Poster A and one for
        // Poster B. The two pairs with a count of 1 must come in this order as well.
        Assert.Equal(
            [new HitEventCount("Trigger", "View", 3), new HitEventCount("Trigger", "Lost", 1), new HitEventCount("UI", "Press", 1)],
            summary.Hits.Events);
        Assert.Equal(5, summary.CustomEvents.Total);
        // Clients are counted separately for hits and custom events: client-2 sent hits only, so
        // it is missing here.
        Assert.Equal(1, summary.CustomEvents.Clients);
        // TriggerView reaches 3 because the event with the integer trigger still counts under its
        // name, though it gives no trigger row.
        Assert.Equal(
            [new NamedCount("TriggerView", 3), new NamedCount("TriggerLost", 1), new NamedCount("UIPress", 1)],
            summary.CustomEvents.ByName);

        // The integer 7 must not appear as a third trigger.
        Assert.Equal(["Poster A", "Poster B"], summary.Triggers.Select(t => t.Trigger));
        TriggerCounts a = summary.Triggers[0];
        Assert.Equal(new Dictionary<string, long> { ["TriggerView"] = 1, ["TriggerLost"] = 1 }, a.CustomEvents);
        Assert.Equal(new Dictionary<string, long> { ["View"] = 2 }, a.Hits); // the UI hit with that label is not a trigger hit
        TriggerCounts b = summary.Triggers[1];
        // Names without a count are absent, not zero: Poster B has no TriggerLost event, so the
        // dictionary has no such key.
        Assert.Equal(new Dictionary<string, long> { ["TriggerView"] = 1 }, b.CustomEvents);
        Assert.Equal(new Dictionary<string, long> { ["View"] = 1, ["Lost"] = 1 }, b.Hits);
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public void Values_are_kept_exactly_and_outlive_the_store(string backend)
    {
        // Asked for once and used for both stores, since the second has to open what the first one
        // wrote.
        var path = Backends.Fresh(backend, folder);
        // The quote and the SQL after it would break a statement put together from text. It is
        // used as client id, category, label, event name and parameter value, so each of these has
        // to arrive as plain data.
        const string hostile = "Robert'); DROP TABLE hits; --";
        var id = Guid.NewGuid();
        using (var store = new AnalyticsStore(path))
        {
            // The two values are the ends of the 64-bit range. The second hit has an empty label,
            // which is a trigger of its own and must not be dropped or taken for a missing one.
            store.AddHits(hostile, [Event(hostile, "View", hostile, long.MinValue), Event("Trigger", "View", "", long.MaxValue)]);
            store.AddCustomEvents("client-1",
            [
                new CustomEventRecord(id, hostile,
                [
                    CustomEventParameter.OfString("trigger", hostile), CustomEventParameter.OfFloat("time", 65.9f),
                    CustomEventParameter.OfInt("seconds", int.MinValue), CustomEventParameter.OfFloat("nan", float.NaN),
                ], null),
            ]);
        }

        // The first store is disposed by now, so whatever is read here comes from the database and
        // not from memory.
        using (var reopened = new AnalyticsStore(path))
        {
            AnalyticsSummary summary = reopened.GetSummary();
            Assert.Equal(2, summary.Hits.Total);
            Assert.Contains(new HitEventCount(hostile, "View", 1), summary.Hits.Events);
            Assert.Equal(hostile, Assert.Single(summary.CustomEvents.ByName).Name);
            // The hostile trigger comes from the custom event, because the hit with that label is
            // not in the Trigger category; the empty one comes from the second hit. Descending
            // ordinal order puts the empty string last on either backend.
            Assert.Equal([hostile, ""], summary.Triggers.Select(t => t.Trigger).OrderDescending(StringComparer.Ordinal));
            // The list is compared in order, so the order of the parameters has to survive along
            // with their types and values, NaN and the smallest int included.
            Assert.Equal(
                [
                    CustomEventParameter.OfString("trigger", hostile), CustomEventParameter.OfFloat("time", 65.9f),
                    CustomEventParameter.OfInt("seconds", int.MinValue), CustomEventParameter.OfFloat("nan", float.NaN),
                ],
                reopened.GetCustomEventParameters(id));
            // An unknown id gives null, which a caller can tell from an event without parameters.
            Assert.Null(reopened.GetCustomEventParameters(Guid.NewGuid()));
        }
    }

    /// <summary>
    /// Both the hit and the visit get a new id, so each call stands for another visit.
    /// </summary>
    private static HitRecord Visit() => new(Guid.NewGuid(), "visit", Guid.NewGuid(), null, null, null, null, null, null);

    private static HitRecord Screen(string name) => new(Guid.NewGuid(), "screen", null, name, null, null, null, null, null);

    private static HitRecord Event(string category, string action, string label, long value) =>
        new(Guid.NewGuid(), "event", null, null, category, action, label, value, DateTimeOffset.UnixEpoch);

    /// <summary>
    /// The time is stored as a float even where a caller writes a whole number such as 8.
    /// </summary>
    private static CustomEventRecord TriggerEvent(string name, string trigger, float time) =>
        new(Guid.NewGuid(), name, [CustomEventParameter.OfString("trigger", trigger), CustomEventParameter.OfFloat("time", time)], null);
}

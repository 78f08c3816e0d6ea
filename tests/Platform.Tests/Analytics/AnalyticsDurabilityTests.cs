/*
 * Checks that queued records outlive failed sends and restarts, by opening one client after
 * another over the same rig folder. Disposing a client and opening a new one stands for an app
 * restart, so the using blocks must stay separate: the second client has to load what the first
 * left on disk. A batch that FakeCollector's Answer turns down is not kept there, so a value found
 * twice in its records was accepted twice. Where order or loss matters, events are numbered
 * through their value.
 */
using System.Text.Json;
using Pellam.Engine;

namespace Pellam.Platform.Tests.Analytics;

/// <summary>
/// The on-disk queue: an offline start, restarts with partial progress, a full queue, a
/// record cut off by a crash and a record the collector refuses.
/// </summary>
public sealed class AnalyticsDurabilityTests : IDisposable
{
    private readonly AnalyticsRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public async Task An_offline_start_keeps_everything_until_the_collector_answers()
    {
        // FreePort lets go of the port before it returns, so nothing listens there until
        // StartAsync takes the same number in the second run.
        int port = FakeCollector.FreePort();
        var address = new Uri($"http://127.0.0.1:{port}/");

        // First run: the collector is away the whole time.
        using (var hits = rig.Hits(address))
        using (var events = rig.Events(address))
        {
            for (int i = 0; i < 7; i++)
            {
                hits.LogEvent("Trigger", "View", $"Poster {i}", i);
            }

            for (int i = 0; i < 4; i++)
            {
                events.Record("TriggerView", new Dictionary<string, object> { ["trigger"] = $"Poster {i}", ["time"] = i + 0.5f });
            }

            Assert.False(await hits.FlushAsync());
            Assert.False(await events.FlushAsync());
            Assert.Equal(7, hits.PendingCount);
            Assert.Equal(4, events.PendingCount);
        }

        Assert.True(rig.Logged("is not answering", LogLevel.Warning));

        // Second run starts offline too, then the collector comes up at its address.
        using (var hits = rig.Hits(address))
        using (var events = rig.Events(address))
        {
            Assert.Equal(7, hits.PendingCount);
            Assert.Equal(4, events.PendingCount);
            // One failed attempt in this run too, so that the collector's return falls within the
            // life of a single client.
            Assert.False(await hits.FlushAsync());

            await using var collector = await FakeCollector.StartAsync(port);
            Assert.True(await hits.FlushAsync());
            Assert.True(await events.FlushAsync());

            Assert.Equal(Enumerable.Range(0, 7).Select(i => (long)i), collector.Records("hits").Select(r => r.GetProperty("value").GetInt64()));
            Assert.Equal(4, collector.Records("events").Count);
            Assert.True(rig.Logged("answers again", LogLevel.Info));
        }

        // Third run: nothing left to send.
        using var third = rig.Hits(address);
        // Zero here shows that the deliveries were noted on disk, not just in the second client's
        // memory.
        Assert.Equal(0, third.PendingCount);
    }

    [Fact]
    public async Task The_background_sender_retries_until_the_collector_is_back()
    {
        int port = FakeCollector.FreePort();
        // Retry delays of 20 to 100 ms let the sender try many times within the 60 seconds that
        // WaitForDistinctAsync allows.
        var options = rig.Options() with
        {
            SendAutomatically = true,
            DispatchDelay = TimeSpan.Zero,
            MinRetryDelay = TimeSpan.FromMilliseconds(20),
            MaxRetryDelay = TimeSpan.FromMilliseconds(100),
        };
        using var hits = rig.Hits(new Uri($"http://127.0.0.1:{port}/"), options);
        for (int i = 0; i < 5; i++)
        {
            hits.LogEvent("UI", "Press", "Share", i);
        }

        await using var collector = await FakeCollector.StartAsync(port);
        await collector.WaitForDistinctAsync(5);
        // Counts distinct ids rather than records, so a batch that is retried and arrives twice
        // does not fail the test.
        Assert.Equal(5, collector.Records("hits").Select(r => r.GetProperty("id").GetString()).Distinct().Count());
    }

    [Fact]
    public async Task A_restart_resends_only_what_was_not_acknowledged()
    {
        await using var collector = await FakeCollector.StartAsync();
        int answered = 0;
        // Null accepts the batch and 503 fails it. The counter goes up on the server's threads,
        // hence Interlocked.
        collector.Answer = (_, _) => Interlocked.Increment(ref answered) <= 2 ? null : 503; // two batches, then down

        // Twenty records per file puts all ten in one file, so sending stops in the middle of it
        // and progress has to be kept by record, not by whole file.
        using (var hits = rig.Hits(collector.Address, rig.Options(batchSize: 3, recordsPerFile: 20)))
        {
            for (int i = 0; i < 10; i++)
            {
                hits.LogEvent("UI", "Press", "Share", i);
            }

            Assert.False(await hits.FlushAsync());
            // Values 0 to 5 were accepted and 6 to 9 were not, which leaves 10 - 6 = 4.
            Assert.Equal(4, hits.PendingCount); // 3 + 3 delivered from the one queue file
        }

        collector.Answer = null;
        using (var hits = rig.Hits(collector.Address, rig.Options(batchSize: 3, recordsPerFile: 20)))
        {
            Assert.Equal(4, hits.PendingCount);
            Assert.True(await hits.FlushAsync());
        }

        // Each record arrived once: the progress inside a file outlived the restart.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (long)i), collector.Records("hits").Select(r => r.GetProperty("value").GetInt64()));
    }

    [Fact]
    public async Task A_full_queue_drops_the_oldest_and_says_how_many()
    {
        await using var collector = await FakeCollector.StartAsync();
        using (var hits = rig.Hits(collector.Address, rig.Options(capacity: 5, recordsPerFile: 3)))
        {
            for (int i = 0; i < 8; i++)
            {
                hits.LogEvent("UI", "Press", "Share", i);
            }

            // Eight records into a queue of five lose 8 - 5 = 3, so values 0 to 2 go and the newer
            // 3 to 7 stay.
            Assert.Equal(5, hits.PendingCount);
            Assert.True(await hits.FlushAsync());
        }

        Assert.True(rig.Logged("the queue is full (5 records); dropped the 3 oldest.", LogLevel.Warning));
        Assert.Equal([3L, 4, 5, 6, 7], collector.Records("hits").Select(r => r.GetProperty("value").GetInt64()));
    }

    [Fact]
    public async Task A_stored_queue_over_the_limit_is_cut_when_it_is_loaded()
    {
        await using var collector = await FakeCollector.StartAsync();
        var unreachable = FakeCollector.UnreachableAddress();
        // The default capacity of 10,000 lets all eight be stored. Nothing is flushed, so they
        // reach the next client only through the disk.
        using (var hits = rig.Hits(unreachable, rig.Options(recordsPerFile: 3)))
        {
            for (int i = 0; i < 8; i++)
            {
                hits.LogEvent("UI", "Press", "Share", i);
            }
        }

        using (var hits = rig.Hits(collector.Address, rig.Options(capacity: 5, recordsPerFile: 3)))
        {
            // Checked before anything is queued or flushed, so the cut must happen while the
            // client is being constructed.
            Assert.True(rig.Logged("more than 5 records; dropped the 3 oldest.", LogLevel.Warning));
            Assert.Equal(5, hits.PendingCount);
            Assert.True(await hits.FlushAsync());
        }

        Assert.Equal([3L, 4, 5, 6, 7], collector.Records("hits").Select(r => r.GetProperty("value").GetInt64()));
    }

    [Fact]
    public async Task What_a_crash_leaves_behind_is_cleaned_and_the_rest_is_sent()
    {
        var unreachable = FakeCollector.UnreachableAddress();
        // Ten per file keeps the three records in one file, which Single below relies on.
        using (var hits = rig.Hits(unreachable, rig.Options(recordsPerFile: 10)))
        {
            for (int i = 0; i < 3; i++)
            {
                hits.LogEvent("UI", "Press", "Share", i);
            }
        }

        // What a kill in the middle of an append leaves: a line without its end.
        string file = Directory.GetFiles(rig.HitsFolder, "q-*.jsonl").Single();
        // Cut off inside the id string, with no closing quote, brace or line end, so it cannot
        // parse as JSON.
        File.AppendAllText(file, "{\"id\":\"6f1c1d2e-0000-4000-8000-00000000000");
        // And a kill between deleting a finished queue file and its progress file.
        string orphan = Path.Combine(rig.HitsFolder, "q-000000000099.done");
        // No queue file has this number, so the progress belongs to nothing: it must be deleted on
        // load and not applied to the three waiting records.
        File.WriteAllText(orphan, "5");

        await using var collector = await FakeCollector.StartAsync();
        using (var hits = rig.Hits(collector.Address))
        {
            Assert.Equal(3, hits.PendingCount);
            Assert.True(rig.Logged("skipped 1 damaged record(s)", LogLevel.Warning));
            Assert.False(File.Exists(orphan));
            Assert.True(await hits.FlushAsync());
        }

        Assert.Equal([0L, 1, 2], collector.Records("hits").Select(r => r.GetProperty("value").GetInt64()));
    }

    [Fact]
    public async Task A_record_the_collector_refuses_is_dropped_alone()
    {
        await using var collector = await FakeCollector.StartAsync();
        // The 400 covers a whole batch and does not say which record is at fault. The first eight
        // include value 5, so the client has to resend in smaller batches until the bad record
        // stands alone.
        collector.Answer = (_, records) =>
            records.Any(r => r.GetProperty("label").GetString() == "poison") ? 400 : null;

        using (var hits = rig.Hits(collector.Address, rig.Options(batchSize: 8, recordsPerFile: 20)))
        {
            for (int i = 0; i < 12; i++)
            {
                hits.LogEvent("UI", "Press", i is 5 or 9 ? "poison" : "Share", i);
            }

            // True although two records were lost: one refused for good counts as settled, unlike
            // one that met a 503, which stays queued.
            Assert.True(await hits.FlushAsync());
            Assert.Equal(0, hits.PendingCount);
        }

        // Sorted before comparing, because records resent in smaller batches may arrive out of
        // order.
        Assert.Equal(
            Enumerable.Range(0, 12).Where(i => i is not (5 or 9)).Select(i => (long)i),
            collector.Records("hits").Select(r => r.GetProperty("value").GetInt64()).Order());
        // One error for value 5 and one for 9. The text in brackets joins the status with the
        // error and message fields of the collector's JSON answer.
        Assert.Equal(2, rig.Log.Count(l => l.Level == LogLevel.Error && l.Message.Contains("refused a record for good (400: test_refusal: answered 400 by the test)")));
    }

    [Fact]
    public async Task Records_survive_in_memory_when_the_queue_folder_is_unusable()
    {
        await using var collector = await FakeCollector.StartAsync();
        Directory.CreateDirectory(Path.GetDirectoryName(rig.HitsFolder)!);
        // A file with the folder's name makes the folder impossible to create. The parent has to
        // exist first, or this write would fail.
        File.WriteAllText(rig.HitsFolder, "a file where the folder should be");

        using (var hits = rig.Hits(collector.Address))
        {
            hits.LogEvent("UI", "Press", "Share", 1);
            hits.LogScreen("MainScene");
            Assert.Equal(2, hits.PendingCount);
            Assert.True(rig.Logged("cannot use the queue folder", LogLevel.Warning));
            Assert.True(await hits.FlushAsync());
        }

        Assert.Equal(2, collector.Records("hits").Count);
        JsonElement screen = collector.Records("hits")[1];
        Assert.Equal("MainScene", screen.GetProperty("screen").GetString());
    }
}

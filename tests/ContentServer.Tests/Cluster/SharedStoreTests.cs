/*
 * Runs two service instances, a and b, on one scratch PostgreSQL database and one media folder,
 * and checks that what is written through one is answered by the other. InitializeAsync starts
 * both before a test and DisposeAsync stops them afterwards. The tests write over HTTP through toA
 * or toB, then poll the other side with Until where a change has to travel, or ask just once where
 * the answer must already be there. Without a PostgreSQL server the setup starts nothing and the
 * tests skip themselves.
 */
using System.Net;
using Npgsql;
using Pellam.ContentServer.Hosting;
using Pellam.Vision.Synthetic;
using static Pellam.ContentServer.Tests.Cluster.ClusterKit;

namespace Pellam.ContentServer.Tests.Cluster;

/// <summary>Two instances of the service on one PostgreSQL database keep their recognition indexes in step.</summary>
public sealed class SharedStoreTests : IAsyncLifetime
{
    /// <summary>
    /// These stay null when there is no PostgreSQL server, so a test must call Skip.If before it
    /// touches them.
    /// </summary>
    private string database = null!;
    private ContentService a = null!;
    private ContentService b = null!;
    private HttpClient toA = null!;
    private HttpClient toB = null!;

    public async Task InitializeAsync()
    {
        // xUnit runs this before the test body, so a test that is about to skip gets here too;
        // returning quietly leaves it to Skip.If to report the reason.
        if (ScratchPostgres.Shared is null)
        {
            return;
        }

        database = ScratchPostgres.NewDatabase();
        // Each has a data folder of its own; the media files are in the storage they share.
        string storage = Path.Combine(Path.GetTempPath(), "pellam-tests", Guid.NewGuid().ToString("N"));
        a = await Instance(database, "alpha", storage: storage);
        // The instance names matter later: "beta" is expected in the readiness answer, and
        // "beta-listen" is the connection name that one test cuts.
        b = await Instance(database, "beta", storage: storage);
        toA = Client(a.BaseAddress);
        toB = Client(b.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        // The null checks serve skipped tests, for which this runs although nothing was started.
        toA?.Dispose();
        toB?.Dispose();
        if (a is not null)
        {
            await a.DisposeAsync();
        }

        if (b is not null)
        {
            await b.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task A_trigger_registered_on_one_instance_is_recognised_on_the_other_within_a_second_and_its_changes_follow()
    {
        Skip.If(ScratchPostgres.Shared is null, ScratchPostgres.Unavailable);
        var poster = PatternGenerator.Trigger(71);
        string id = await Register(toA, poster, "Poster");
        // The trigger was registered through A alone, so B can answer with this id only once the
        // change has reached its own index.
        Assert.NotNull(await Until(toB, View(poster), id, TimeSpan.FromSeconds(1)));
        Assert.Equal(id, await Recognise(toA, View(poster)));

        // Deactivated on B: A stops answering it; active again on A: B answers again; deleted: gone from both.
        Assert.Equal(HttpStatusCode.OK, (await Send(toB, HttpMethod.Post, $"api/triggers/{id}/deactivate")).StatusCode);
        // A null id waits for the opposite, that the view is no longer recognised; the result of
        // Until is still non-null on success.
        Assert.NotNull(await Until(toA, View(poster), null, TimeSpan.FromSeconds(1)));
        Assert.Equal(HttpStatusCode.OK, (await Send(toA, HttpMethod.Post, $"api/triggers/{id}/activate")).StatusCode);
        Assert.NotNull(await Until(toB, View(poster), id, TimeSpan.FromSeconds(1)));
        Assert.Equal(HttpStatusCode.NoContent, (await Send(toA, HttpMethod.Delete, $"api/triggers/{id}")).StatusCode);
        Assert.NotNull(await Until(toB, View(poster), null, TimeSpan.FromSeconds(1)));
        // Looks into B's index itself: zero shows that the entry is gone, not just that this view
        // failed to match.
        Assert.Equal(0, b.Recognition.Count);

        // Both ready, and the readiness answer names the instance.
        var ready = await Json(await toB.GetAsync("health/ready"));
        Assert.True(ready.GetProperty("ready").GetBoolean());
        Assert.Equal("beta", ready.GetProperty("instance").GetString());
    }

    [SkippableFact]
    public async Task An_app_version_published_on_one_instance_is_answered_by_the_other_at_once()
    {
        Skip.If(ScratchPostgres.Shared is null, ScratchPostgres.Unavailable);
        using var put = new HttpRequestMessage(HttpMethod.Put, "html/vchecker/?bundle=com.pellam.shared") { Content = new StringContent("2.1.0"), Headers = { { "X-Api-Key", Key } } };
        Assert.Equal(HttpStatusCode.OK, (await toA.SendAsync(put)).StatusCode);
        // Asked once, without polling, so any delay on B fails the test. The newline is added by
        // the service; the PUT sent none.
        Assert.Equal("2.1.0\n", await toB.GetStringAsync("html/vchecker/?bundle=com.pellam.shared"));
    }

    [SkippableFact]
    public async Task A_change_whose_announcement_was_missed_is_mended_by_the_resynchronisation_after_reconnecting()
    {
        Skip.If(ScratchPostgres.Shared is null, ScratchPostgres.Unavailable);
        var poster = PatternGenerator.Trigger(72);
        string id = await Register(toA, poster, "Poster");
        Assert.NotNull(await Until(toB, View(poster), id, TimeSpan.FromSeconds(1)));

        // A write that announces nothing (as if B had been away when it was made): B keeps answering the old state.
        using (var c = new NpgsqlConnection(database))
        {
            c.Open();
            // In the replica role PostgreSQL does not fire ordinary table triggers for this
            // session, so the row changes silently. updated_at moves as well, which makes the
            // row's version differ from the one B took in.
            using var quiet = new NpgsqlCommand("SET session_replication_role = replica; UPDATE triggers SET active = 0, updated_at = '2030-01-01T00:00:00.0000000+00:00' WHERE id = @id;", c);
            quiet.Parameters.AddWithValue("id", id);
            Assert.Equal(1, quiet.ExecuteNonQuery());
        }

        // B must still hold the trigger here, or the silent write was not silent and the rest
        // would prove nothing. The counter is read before the cut, so that the resynchronisation
        // cannot slip in unseen.
        Assert.Equal(1, b.Recognition.Count);
        long resyncs = b.Changes!.Resyncs;

        // B's listening connection drops; B reconnects, compares and mends.
        using (var c = new NpgsqlConnection(database))
        {
            c.Open();
            // pg_terminate_backend runs for each matching row and COUNT returns a bigint, hence
            // 1L: B had exactly one listening connection and it was cut.
            using var cut = new NpgsqlCommand("SELECT COUNT(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = 'beta-listen';", c);
            Assert.Equal(1L, cut.ExecuteScalar());
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Running out of the five seconds does not fail here; the loop just ends and the asserts
        // below report it.
        while (b.Changes.Resyncs == resyncs && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            await toB.GetAsync("health/live"); // the wait is paced by round trips to the service, not by sleeping
        }

        // Read as soon as Resyncs has moved, so the test relies on the counter rising only after
        // the index has been mended.
        Assert.Equal(0, b.Recognition.Count);
        Assert.True(b.Changes.Resyncs > resyncs);
        Assert.True(b.Changes.Listening);
    }

    [SkippableFact]
    public async Task A_media_file_stored_through_one_instance_is_served_by_the_other_and_goes_with_its_trigger()
    {
        Skip.If(ScratchPostgres.Shared is null, ScratchPostgres.Unavailable);
        string id = await Register(toA, PatternGenerator.Trigger(73), "Poster");
        // The cast keeps the low eight bits: i = 37 gives 259, stored as 3. Neighbouring bytes
        // always differ, so a range answered one byte off would be noticed.
        byte[] clip = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        using (var put = new HttpRequestMessage(HttpMethod.Put, $"api/triggers/{id}/media/clip.mp4") { Content = new ByteArrayContent(clip), Headers = { { "X-Api-Key", Key } } })
        {
            Assert.Equal(HttpStatusCode.Created, (await toA.SendAsync(put)).StatusCode);
        }

        var listed = await Json(await toB.GetAsync($"api/triggers/{id}/media"));
        Assert.Equal(["clip.mp4"], listed.EnumerateArray().Select(f => f.GetProperty("name").GetString()));
        Assert.Equal(clip.Length, listed[0].GetProperty("bytes").GetInt64());
        Assert.Equal(clip, await toB.GetByteArrayAsync($"api/triggers/{id}/media/clip.mp4"));
        using (var range = new HttpRequestMessage(HttpMethod.Get, $"api/triggers/{id}/media/clip.mp4"))
        {
            // An HTTP range includes both ends, so 100,000 to 100,009 is ten bytes; the C# range
            // below excludes its end and therefore stops at 100,010.
            range.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(100_000, 100_009);
            using var part = await toB.SendAsync(range);
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            Assert.Equal(clip[100_000..100_010], await part.Content.ReadAsByteArrayAsync());
        }

        // Deleted through the other instance: the file goes with the trigger for both.
        Assert.Equal(HttpStatusCode.NoContent, (await Send(toB, HttpMethod.Delete, $"api/triggers/{id}")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await toA.GetAsync($"api/triggers/{id}/media/clip.mp4")).StatusCode);
    }

    /// <summary>
    /// Builds a new message for each call, because HttpClient refuses to send the same one twice.
    /// </summary>
    private static Task<HttpResponseMessage> Send(HttpClient http, HttpMethod method, string path) =>
        http.SendAsync(new HttpRequestMessage(method, path) { Headers = { { "X-Api-Key", Key } } });
}

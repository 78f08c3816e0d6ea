/*
 * Sends 240 recognitions from six workers through the balancer and takes the second instance away
 * when request 80 comes up. The workers share one counter, which hands out the request numbers,
 * and record failures, misses and wrong answers in shared totals. A separate task watches the
 * balancer until it marks the instance down, which fixes the moment after which no newly sent
 * request may fail. After each recognition the worker also delivers one analytics hit, retrying as
 * needed, and the database is counted at the end to show that none was lost or stored twice.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Npgsql;
using Pellam.ContentServer.Tests.Hostile;
using Pellam.Vision.Synthetic;
using Xunit.Abstractions;
using static Pellam.ContentServer.Tests.Cluster.ClusterKit;

namespace Pellam.ContentServer.Tests.Cluster;

/// <summary>
/// Three instances, each its own process, behind HAProxy: one goes away in the middle of a bounded
/// load run, killed outright (SIGKILL, as a crash or a lost machine) or stopped (SIGTERM, as a deployment).
/// </summary>
public sealed class BalancedClusterTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [InlineData("kill")]
    [InlineData("stop")]
    public async Task Losing_one_of_three_instances_under_load_gives_no_wrong_answer_and_loses_no_analytics(string how)
    {
        Skip.If(ScratchPostgres.Shared is null, ScratchPostgres.Unavailable);
        Skip.If(Balancer.Unavailable is not null, Balancer.Unavailable);
        string database = ScratchPostgres.NewDatabase();
        var environment = new Dictionary<string, string> { ["Pellam__Database"] = database, ["Pellam__ApiKey"] = Key };
        var instances = new List<ServiceProcess>();
        try
        {
            // One after the other: the first applies the schema, the others find it done.
            for (int i = 0; i < 3; i++)
            {
                instances.Add(await ServiceProcess.StartAsync(environment, "--instance", $"node{i}"));
            }

            using var balancer = await Balancer.StartAsync(instances.Select(s => s.Address));
            using var http = Client(balancer.Address);
            var posters = new[] { 81, 82, 83 }.Select(seed => PatternGenerator.Trigger(seed)).ToArray();
            var ids = new List<string>();
            foreach (var (poster, n) in posters.Select((p, n) => (p, n)))
            {
                ids.Add(await Register(http, poster, $"Poster {n}"));
            }

            // Every instance holds all three before the run starts.
            foreach (var s in instances)
            {
                // Asked at the instance's own address, because through the balancer any of the
                // three could answer. The poster looked for is the one registered last.
                Assert.NotNull(await Until(Client(s.Address), View(posters[2]), ids[2], TimeSpan.FromSeconds(2)));
            }

            var views = posters.Select((p, n) => View(p, seed: 5 + n)).ToArray();
            const int Requests = 240;
            const int Workers = 6;
            // The counter starts at -1 because Interlocked.Increment returns the new value, so the
            // first request is number 0.
            int next = -1, wrong = 0, missed = 0, analyticsRetries = 0;
            var failedAt = new ConcurrentBag<long>(); // when each failed recognition was sent
            var sentHits = new ConcurrentBag<Guid>();
            int stopAt = Requests / 3;
            var clock = Stopwatch.StartNew();
            long noticedAt = long.MaxValue, lostAt = 0;
            Task? noticed = null;

            // Server 1 in the balancer is instances[1], since the addresses were handed over in
            // list order. The 30 seconds are measured from the start of the load run, not from the
            // loss.
            async Task Notice()
            {
                // The balancer's health checks take the instance out; until then it may still send it requests.
                while (!(await balancer.ServerStatusAsync(1)).StartsWith("DOWN", StringComparison.Ordinal))
                {
                    Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the balancer never took the lost instance out");
                }

                noticedAt = clock.Elapsed.Ticks;
            }

            async Task Worker()
            {
                int n;
                // Each number goes to one worker only, so exactly 240 requests are made and
                // exactly one worker meets stopAt and takes the instance down.
                while ((n = Interlocked.Increment(ref next)) < Requests)
                {
                    if (n == stopAt)
                    {
                        lostAt = clock.Elapsed.Ticks;
                        // Only this worker waits here; the other five keep sending, so the loss
                        // happens under load. The watch starts once the kill or stop has returned.
                        await (how == "kill" ? instances[1].KillAsync() : instances[1].StopAsync());
                        noticed = Task.Run(Notice);
                    }

                    // Taken before sending, because a request is judged by when it was sent: one
                    // sent before the balancer noticed may still fail afterwards.
                    long sent = clock.Elapsed.Ticks;
                    try
                    {
                        string? found = await Recognise(http, views[n % 3]);
                        if (found is null)
                        {
                            Interlocked.Increment(ref missed);
                        }
                        else if (found != ids[n % 3])
                        {
                            Interlocked.Increment(ref wrong);
                        }
                    }
                    catch (HttpRequestException)
                    {
                        // Recognise throws this exception for error statuses as well as broken
                        // connections, so a 503 from the balancer counts as a failure, not as a
                        // miss.
                        failedAt.Add(sent);
                    }

                    // Each answer is reported as a hit, sent again until it is taken, as the app's client does.
                    var hit = Guid.NewGuid();
                    // The hit id is fixed before the retry loop. If an instance stored the batch
                    // but its answer was lost, the repeat carries the same id, and the row count
                    // at the end shows whether it was stored twice.
                    string batch = $$"""{"clientId":"load-{{n % Workers}}","hits":[{"id":"{{hit}}","kind":"event","category":"Trigger","action":"View","label":"Poster {{n % 3}}","value":{{n}}}]}""";
                    for (int attempt = 0; ; attempt++)
                    {
                        Assert.True(attempt < 20, "an analytics batch was refused twenty times");
                        try
                        {
                            using var r = await http.PostAsync("analytics/hits", new StringContent(batch, Encoding.UTF8, "application/json"));
                            if (r.IsSuccessStatusCode)
                            {
                                break;
                            }
                        }
                        catch (HttpRequestException)
                        {
                        }

                        // Reached after an error status as well as after an exception; only a
                        // success status leaves the loop.
                        Interlocked.Increment(ref analyticsRetries);
                    }

                    sentHits.Add(hit);
                }
            }

            await Task.WhenAll(Enumerable.Range(0, Workers).Select(_ => Task.Run(Worker))).WaitAsync(TimeSpan.FromMinutes(3));
            Assert.NotNull(noticed);
            // Waiting here passes on a failed assertion from the watch and makes sure noticedAt
            // has its final value before the failures are compared with it.
            await noticed!.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(instances[1].HasExited);
            output.WriteLine($"{Requests} recognitions from {Workers} clients through the balancer, one of three instances lost ({how}) after {stopAt}: " +
                $"{wrong} wrong, {failedAt.Count} failed, {missed} not found; {analyticsRetries} analytics batches sent again; " +
                $"the balancer took the instance out {TimeSpan.FromTicks(noticedAt - lostAt).TotalMilliseconds:F0} ms after it was lost");

            Assert.Equal(0, wrong);
            // Only requests under way before the balancer noticed may fail: at most one per client.
            Assert.True(failedAt.Count <= Workers, $"{failedAt.Count} requests failed");
            Assert.All(failedAt, at => Assert.True(at <= noticedAt, "a request failed after the balancer had taken the lost instance out"));
            // One in twenty of 240 allows 12 misses; a miss is a view not recognised, which is
            // tolerated, unlike a wrong id.
            Assert.True(missed <= Requests / 20, $"{missed} views were not recognised");

            // Every hit landed exactly once, whichever instance took it.
            using var c = new NpgsqlConnection(database);
            c.Open();
            using var count = new NpgsqlCommand("SELECT COUNT(*), COUNT(DISTINCT id) FROM hits WHERE client_id LIKE 'load-%'", c);
            using var reader = count.ExecuteReader();
            Assert.True(reader.Read());
            // The two counts work together: fewer than 240 rows means lost hits, and more rows
            // than distinct ids means a hit stored twice.
            Assert.Equal(Requests, reader.GetInt64(0));
            Assert.Equal(Requests, reader.GetInt64(1));
            Assert.Equal(Requests, sentHits.Count);
        }
        finally
        {
            foreach (var s in instances)
            {
                // The lost instance is still in the list, so it is disposed here as well.
                await s.DisposeAsync();
            }
        }
    }
}

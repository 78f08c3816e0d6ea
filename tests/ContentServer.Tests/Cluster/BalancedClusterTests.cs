using System.Collections.Concurrent;
using System.Text;
using Npgsql;
using Pellam.ContentServer.Hosting;
using Pellam.Vision.Synthetic;
using Xunit.Abstractions;
using static Pellam.ContentServer.Tests.Cluster.ClusterKit;

namespace Pellam.ContentServer.Tests.Cluster;

/// <summary>Three instances behind HAProxy: one is stopped in the middle of a bounded load run.</summary>
public sealed class BalancedClusterTests(ITestOutputHelper output)
{
    [SkippableFact]
    public async Task Losing_one_of_three_instances_under_load_gives_no_wrong_answer_and_loses_no_analytics()
    {
        Skip.If(ScratchPostgres.Shared is null, ScratchPostgres.Unavailable);
        Skip.If(Balancer.Unavailable is not null, Balancer.Unavailable);
        string database = ScratchPostgres.NewDatabase();
        var instances = new List<ContentService>();
        try
        {
            for (int i = 0; i < 3; i++)
            {
                instances.Add(await Instance(database, $"node{i}"));
            }

            using var balancer = await Balancer.StartAsync(instances.Select(s => s.BaseAddress));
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
                Assert.NotNull(await Until(Client(s.BaseAddress), View(posters[2]), ids[2], TimeSpan.FromSeconds(2)));
            }

            var views = posters.Select((p, n) => View(p, seed: 5 + n)).ToArray();
            const int Requests = 240;
            const int Workers = 6;
            int next = -1, wrong = 0, failed = 0, missed = 0, analyticsRetries = 0;
            var sentHits = new ConcurrentBag<Guid>();
            var stopAt = Requests / 3;
            var stopped = new TaskCompletionSource();

            async Task Worker()
            {
                int n;
                while ((n = Interlocked.Increment(ref next)) < Requests)
                {
                    if (n == stopAt)
                    {
                        await instances[1].DisposeAsync(); // the instance goes away mid-run
                        stopped.SetResult();
                    }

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
                        Interlocked.Increment(ref failed);
                    }

                    // Each answer is reported as a hit, sent again until it is taken, as the app's client does.
                    var hit = Guid.NewGuid();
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

                        Interlocked.Increment(ref analyticsRetries);
                    }

                    sentHits.Add(hit);
                }
            }

            await Task.WhenAll(Enumerable.Range(0, Workers).Select(_ => Task.Run(Worker))).WaitAsync(TimeSpan.FromMinutes(3));
            await stopped.Task;
            output.WriteLine($"{Requests} recognitions through the balancer, one of three instances stopped after {stopAt}: " +
                $"{wrong} wrong, {failed} failed, {missed} not found; {analyticsRetries} analytics batches sent again");

            Assert.Equal(0, wrong);
            Assert.True(failed <= Requests / 10, $"{failed} requests failed");
            Assert.True(missed <= Requests / 20, $"{missed} views were not recognised");

            // Every hit landed exactly once, whichever instance took it.
            using var c = new NpgsqlConnection(database);
            c.Open();
            using var count = new NpgsqlCommand("SELECT COUNT(*), COUNT(DISTINCT id) FROM hits WHERE client_id LIKE 'load-%'", c);
            using var reader = count.ExecuteReader();
            Assert.True(reader.Read());
            Assert.Equal(Requests, reader.GetInt64(0));
            Assert.Equal(Requests, reader.GetInt64(1));
            Assert.Equal(Requests, sentHits.Count);
        }
        finally
        {
            foreach (var (s, i) in instances.Select((s, i) => (s, i)).Where(x => x.i != 1))
            {
                await s.DisposeAsync();
            }
        }
    }
}

using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using Pellam.Bench.Vision;
using Pellam.ContentServer.Hosting;
using Pellam.ContentServer.Storage;
using Pellam.ContentServer.Tests.Cluster;
using Pellam.ContentServer.Triggers;
using Pellam.Vision.Imaging;
using Pellam.Vision.Recognition;
using Pellam.Vision.Synthetic;

namespace Pellam.Bench.ContentServer;

/// <summary>
/// <c>cluster [--targets N] [--requests N] [--workers N]</c>: on a scratch PostgreSQL server, the
/// recognition throughput through HAProxy with one, two and three instances (every instance holding
/// every target), then the recognition latency with N targets sharded over three instances against
/// one instance holding them all, and the memory each instance holds.
/// </summary>
internal static class ClusterCommand
{
    public static bool TryRun(string[] args)
    {
        if (args.Length == 0 || args[0] != "cluster")
        {
            return false;
        }

        int targets = Option(args, "--targets", 10_000);
        int requests = Option(args, "--requests", 400);
        int workers = Option(args, "--workers", 8);
        if (ScratchPostgres.Shared is null)
        {
            Console.Error.WriteLine(ScratchPostgres.Unavailable);
            return true;
        }

        RunAsync(targets, requests, workers).GetAwaiter().GetResult();
        return true;
    }

    private static async Task RunAsync(int targets, int requests, int workers)
    {
        Console.WriteLine($"cluster bench on {Environment.ProcessorCount} cores: {requests} recognitions, {workers} at a time");
        var posters = Enumerable.Range(300, 20).Select(s => PatternGenerator.Trigger(s)).ToArray();
        var views = posters.Select((p, i) => ImageCodec.EncodeJpeg(new SyntheticCamera().Render(p, new SyntheticPose(20, 25, 8, 0.6), new Perturbation(0.8, 4), i).Frame)).ToArray();

        // Throughput: the same store, one to three instances behind the balancer.
        string database = ScratchPostgres.NewDatabase();
        double? one = null;
        var nodes = new List<ContentService>();
        try
        {
            for (int n = 1; n <= 3; n++)
            {
                nodes.Add(await Start(database, $"t{n}", null, 0, null));
                using var balancer = await Balancer.StartAsync(nodes.Select(s => s.BaseAddress));
                using var http = new HttpClient { BaseAddress = balancer.Address, Timeout = TimeSpan.FromSeconds(60) };
                if (n == 1)
                {
                    await SeedAsync(http, posters);
                }

                await LoadAsync(http, views, workers, workers * 2); // warm-up
                var (seconds, _) = await LoadAsync(http, views, workers, requests);
                double rate = requests / seconds;
                one ??= rate;
                Console.WriteLine($"  {n} instance(s) through HAProxy: {rate:F0} recognitions/s ({rate / one:F2} x one instance)");
            }
        }
        finally
        {
            foreach (var s in nodes)
            {
                await s.DisposeAsync();
            }
        }

        // Latency at a large index: N targets' features stored once, then loaded by one instance or by three shards.
        string big = ScratchPostgres.NewDatabase();
        var clock = Stopwatch.StartNew();
        FillStore(big, targets, posters);
        Console.WriteLine($"  stored {targets} targets' features in {clock.Elapsed.TotalSeconds:F0} s");
        foreach (bool sharded in new[] { false, true })
        {
            nodes.Clear();
            int[] ports = Enumerable.Range(0, 3).Select(_ => FreePort()).ToArray();
            var peers = ports.Select(p => new Uri($"http://127.0.0.1:{p}/")).ToList();
            try
            {
                long before = GC.GetTotalMemory(forceFullCollection: true);
                for (int k = 0; k < (sharded ? 3 : 1); k++)
                {
                    nodes.Add(await Start(big, $"s{k}", sharded ? new ShardRange(k, 3) : null, ports[k], sharded ? peers : null));
                }

                long held = GC.GetTotalMemory(forceFullCollection: true) - before;
                using var balancer = await Balancer.StartAsync(nodes.Select(s => s.BaseAddress));
                using var http = new HttpClient { BaseAddress = balancer.Address, Timeout = TimeSpan.FromSeconds(60) };
                await LoadAsync(http, views, workers, workers * 2);
                var (_, latencies) = await LoadAsync(http, views, 1, Math.Min(requests, 200));
                Console.WriteLine($"  {targets} targets, {(sharded ? "sharded over 3 instances" : "one instance holding all")}: " +
                    $"{new Percentiles(latencies).Summary()}; index counts {string.Join("/", nodes.Select(s => s.Recognition.Count))}, " +
                    $"managed memory held {held / nodes.Count / (1024.0 * 1024):F0} MB per instance ({held / (double)targets / 1024:F1} KB per target)");
            }
            finally
            {
                foreach (var s in nodes)
                {
                    await s.DisposeAsync();
                }
            }
        }
    }

    private static Task<ContentService> Start(string database, string name, ShardRange? shard, int port, IReadOnlyList<Uri>? peers) =>
        ContentService.StartAsync(new ContentServiceOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "pellam-bench", Guid.NewGuid().ToString("N")),
            DatabaseConnectionString = database,
            InstanceName = name,
            Shard = shard,
            ShardPeers = peers,
            Port = port,
            ApiKey = "bench-key-not-a-secret",
        });

    private static async Task SeedAsync(HttpClient http, ImageFrame[] posters)
    {
        foreach (var p in posters)
        {
            var file = new ByteArrayContent(ImageCodec.EncodePng(p));
            file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            using var request = new HttpRequestMessage(HttpMethod.Post, "api/triggers")
            {
                Content = new MultipartFormDataContent { { file, "image", "p.png" }, { new StringContent("{}"), "metadata" } },
                Headers = { { "X-Api-Key", "bench-key-not-a-secret" } },
            };
            (await http.SendAsync(request)).EnsureSuccessStatusCode();
        }
    }

    /// <summary>Stores <paramref name="count"/> triggers with their features: the posters' own, then variants made by reseeding the generator.</summary>
    private static void FillStore(string database, int count, ImageFrame[] posters)
    {
        var store = new TriggerStore(StoreBackend.Postgres(database));
        var key = new RecognitionOptions().DescriptionKey;
        var now = DateTimeOffset.UtcNow;
        const int Batch = 500;
        for (int start = 0; start < count; start += Batch)
        {
            var batch = Enumerable.Range(start, Math.Min(Batch, count - start)).AsParallel().AsOrdered().Select(i =>
            {
                var image = i < posters.Length ? posters[i] : PatternGenerator.Trigger(10_000 + i);
                return (Id: Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(i)))[..32],
                    Png: ImageCodec.EncodePng(image), Features: TargetIndex.ExtractFeatures(image).Serialize(key));
            }).ToList();
            foreach (var t in batch)
            {
                store.Insert(new TriggerRecord(t.Id, "bench", "{}", true, 3, "image/png", 0, 0, now, now), t.Png);
            }

            store.SaveFeatures(batch.Select(t => (t.Id, t.Features)));
        }
    }

    private static async Task<(double Seconds, List<double> Latencies)> LoadAsync(HttpClient http, byte[][] views, int workers, int requests)
    {
        int next = -1;
        var latencies = new System.Collections.Concurrent.ConcurrentBag<double>();
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, workers).Select(_ => Task.Run(async () =>
        {
            int n;
            while ((n = Interlocked.Increment(ref next)) < requests)
            {
                var started = Stopwatch.GetTimestamp();
                var body = new ByteArrayContent(views[n % views.Length]);
                body.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
                using var response = await http.PostAsync("api/recognize", body);
                response.EnsureSuccessStatusCode();
                using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        })));
        return (clock.Elapsed.TotalSeconds, latencies.ToList());
    }

    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }
}

/*
 * Benchmarks the content service as a cluster, with its instances running in this process behind
 * HAProxy. RunAsync has two parts: a small shared store served by one, two and then three
 * instances, and a large store held first by one instance and then split over three. Both drive
 * the service through LoadAsync, whose clients draw numbered requests from a shared counter. The
 * sharded arrangement also goes through ChangesAsync, which times a new registration and a cut
 * listening connection. Instances must be disposed and forgotten before the next arrangement,
 * because memory is measured for the whole process.
 */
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
using Npgsql;

namespace Pellam.Bench.ContentServer;

/// <summary>
/// <c>cluster [--targets N] [--requests N] [--workers N]</c>: on a scratch PostgreSQL server, the
/// recognition throughput through HAProxy with one, two and three instances (every instance holding
/// every target), then the recognition latency with N targets sharded over three instances against
/// one instance holding them all, and the memory each instance holds.
/// </summary>
internal static class ClusterCommand
{
    /// <summary>
    /// Returns true once the command is recognised, even when no PostgreSQL is available and only
    /// the reason is printed.
    /// </summary>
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
        // The ids FillStore gives the real posters in the large store; entry k belongs to poster k
        // and view k, which is how LoadAsync checks answers.
        string[] ids = Enumerable.Range(0, posters.Length).Select(BenchId).ToArray();
        // Select passes the index as View's seed, so poster 0 is rendered with seed 0, poster 1
        // with seed 1, and so on.
        var views = posters.Select(View).ToArray();

        // Throughput: the same store, one to three instances behind the balancer.
        string database = ScratchPostgres.NewDatabase();
        double? one = null;
        var nodes = new List<ContentService>();
        try
        {
            // Instances accumulate: each round adds one to those already running and puts a new
            // balancer in front of them all.
            for (int n = 1; n <= 3; n++)
            {
                nodes.Add(await Start(database, $"t{n}", null, 0, null));
                using var balancer = await Balancer.StartAsync(nodes.Select(s => s.BaseAddress));
                using var http = new HttpClient { BaseAddress = balancer.Address, Timeout = TimeSpan.FromSeconds(60) };
                // Seeded once, through the first instance. The later ones use the same database
                // and so find the posters there.
                if (n == 1)
                {
                    await SeedAsync(http, posters);
                }

                await LoadAsync(http, views, workers, workers * 2); // warm-up
                // No expected ids are passed, because the service chose the ids of these posters
                // when they were registered.
                var (seconds, _, _) = await LoadAsync(http, views, workers, requests);
                double rate = requests / seconds;
                // Set in the first round only, so every ratio is against one instance: 300/s after
                // 120/s prints 2.50.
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

        // A large index: N targets stored once, then loaded by one instance holding all or by three shards.
        string big = ScratchPostgres.NewDatabase();
        var clock = Stopwatch.StartNew();
        // Written straight into the store before any instance runs on it, so each one meets the
        // full set when it starts.
        FillStore(big, targets, posters);
        Console.WriteLine($"  stored {targets} targets ({posters.Length} real posters, the rest synthetic descriptions) in {clock.Elapsed.TotalSeconds:F0} s");
        foreach (bool sharded in new[] { false, true })
        {
            // Drops the disposed instances of the previous round, so their indexes can be
            // collected before the baseline is read below.
            nodes.Clear();
            // Peers must know each other's addresses before any of them starts, so the ports are
            // picked in advance. The single instance uses only the first.
            int[] ports = Enumerable.Range(0, 3).Select(_ => FreePort()).ToArray();
            var peers = ports.Select(p => new Uri($"http://127.0.0.1:{p}/")).ToList();
            string label = sharded ? "sharded over 3 instances" : "one instance holding all";
            try
            {
                // Forces a collection here and again after the start, so the difference is what
                // the instances keep and not loading garbage.
                long before = GC.GetTotalMemory(forceFullCollection: true);
                clock.Restart();
                // Started together, as a deployment would: each loads its range from the store at once.
                nodes.AddRange(await Task.WhenAll(Enumerable.Range(0, sharded ? 3 : 1).Select(k =>
                    Start(big, $"s{k}", sharded ? new ShardRange(k, 3) : null, ports[k], sharded ? peers : null))));
                double startSeconds = clock.Elapsed.TotalSeconds;
                // Covers all instances together, as they share this process. If 3 instances hold
                // 600 MB for 10,000 targets, that prints 200 MB per instance and 61.4 KB per
                // target.
                long held = GC.GetTotalMemory(forceFullCollection: true) - before;
                Console.WriteLine($"  {targets} targets, {label}: ready in {startSeconds:F0} s; index counts {string.Join("/", nodes.Select(s => s.Recognition.Count))}; " +
                    $"managed memory held {held / nodes.Count / (1024.0 * 1024):F0} MB per instance ({held / (double)targets / 1024:F1} KB per target)");
                using var balancer = await Balancer.StartAsync(nodes.Select(s => s.BaseAddress));
                using var http = new HttpClient { BaseAddress = balancer.Address, Timeout = TimeSpan.FromSeconds(60) };
                await LoadAsync(http, views, workers, workers * 2);
                var (seconds, _, wrongAtLoad) = await LoadAsync(http, views, workers, requests, ids);
                // A single client shows latency without queueing. It sends at most 200 requests,
                // so the default 400 gives 600 answers to check in total.
                var (_, latencies, wrongAlone) = await LoadAsync(http, views, 1, Math.Min(requests, 200), ids);
                Console.WriteLine($"    through HAProxy: {requests / seconds:F0} recognitions/s with {workers} clients; one client {new Percentiles(latencies).Summary()}; " +
                    $"{wrongAtLoad + wrongAlone} wrong or not found of {requests + Math.Min(requests, 200)}");
                // Done last, since it adds triggers and cuts a connection, which would disturb the
                // figures above.
                if (sharded)
                {
                    await ChangesAsync(big, nodes, http);
                }
            }
            finally
            {
                foreach (var s in nodes)
                {
                    await s.DisposeAsync();
                }

                // Give the index's gigabytes back to the machine before the next arrangement loads its own.
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }
        }
    }

    /// <summary>
    /// With the large index loaded: how soon a trigger registered on one instance is recognised through
    /// the balancer (its range may be another instance's), and how long a full resynchronisation takes
    /// after a listening connection drops, with nothing and with a hundred quiet changes to mend.
    /// </summary>
    private static async Task ChangesAsync(string database, List<ContentService> nodes, HttpClient balanced)
    {
        // Talks to the first instance directly, while the recognition below goes through the
        // balancer and may reach any instance.
        using var first = new HttpClient { BaseAddress = nodes[0].BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
        var seen = new List<double>();
        var indexed = new List<double>();
        // Seeds outside the 300 to 319 of the stored posters, so each registration is a new
        // picture.
        foreach (int seed in new[] { 401, 402, 403, 404, 405, 406, 407, 408, 409 })
        {
            var poster = PatternGenerator.Trigger(seed);
            // Started on the pool, so the clock can start right beside it; the id is known only
            // when the answer arrives.
            var registering = Task.Run(() => RegisterAsync(first, poster));
            var clock = Stopwatch.StartNew();
            string id = await registering;
            double answered = clock.Elapsed.TotalMilliseconds;
            // The owning range's index, which may be another instance's, takes it when the change is announced.
            var owner = nodes[ShardRange.Of(id, nodes.Count)];
            // Asks the index object in this process, without HTTP. After 10 s from the start it
            // gives up, and the time reached is recorded as it is.
            while (!owner.Recognition.Holds(id) && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                await Task.Yield();
            }

            // Counted from the answer: answered at 120 ms and held at 135 ms gives 15.
            indexed.Add(Math.Max(0, clock.Elapsed.TotalMilliseconds - answered));
            clock.Restart();
            var view = new[] { View(poster, seed) };
            // One request per try, so Wrong is 1 until the new id comes back and then 0. The clock
            // was restarted, so this time adds to the index delay.
            while (clock.Elapsed < TimeSpan.FromSeconds(10) && (await LoadAsync(balanced, view, 1, 1, [id])).Wrong > 0)
            {
            }

            seen.Add(clock.Elapsed.TotalMilliseconds);
        }

        Console.WriteLine($"    registered on one instance: in the owning range's index {string.Join(", ", indexed.Select(ms => $"{ms:F0}"))} ms after the register answer; " +
            $"recognised through the balancer after a further {string.Join(", ", seen.Select(ms => $"{ms:F0}"))} ms");

        // The last instance's connection is the one cut; the name in the query below is built from
        // the same position.
        var last = nodes[^1];
        foreach (int quiet in new[] { 0, 100 })
        {
            using var c = new NpgsqlConnection(database);
            c.Open();
            if (quiet > 0)
            {
                // Changes that announce nothing, as if the instance had been away when they were made.
                using var hush = new NpgsqlCommand($"SET session_replication_role = replica; UPDATE triggers SET updated_at = '2031-01-01T00:00:00.0000000+00:00' WHERE id IN (SELECT id FROM triggers ORDER BY id LIMIT {quiet});", c);
                hush.ExecuteNonQuery();
            }

            // Read before the cut, so a resynchronisation that finishes very quickly still shows
            // as a change.
            long resyncs = last.Changes!.Resyncs;
            var clock = Stopwatch.StartNew();
            using (var cut = new NpgsqlCommand("SELECT COUNT(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = @name", c))
            {
                // Start names the sharded instances s0, s1 and s2, so with three nodes this
                // matches only the session named "s2-listen".
                cut.Parameters.AddWithValue("name", $"s{nodes.Count - 1}-listen");
                cut.ExecuteScalar();
            }

            using var probe = new HttpClient { BaseAddress = last.BaseAddress };
            // Waits for the counter to move, for five minutes at most. The health request paces
            // the loop and keeps asking the instance for answers meanwhile.
            while (last.Changes.Resyncs == resyncs && clock.Elapsed < TimeSpan.FromMinutes(5))
            {
                await probe.GetAsync("health/live");
            }

            Console.WriteLine($"    listening connection cut: reconnected and compared {last.Recognition.Count} indexed triggers with the store " +
                $"({quiet} quiet changes of all ranges to mend) in {clock.Elapsed.TotalMilliseconds:F0} ms");
        }
    }

    /// <summary>
    /// A null shard and null peers give an instance that holds every target. The data directory is
    /// new for each instance, so only the database is shared, and the key must equal the one
    /// RegisterAsync sends.
    /// </summary>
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
        // One at a time, so the posters are registered in order, and a failure stops the bench
        // before any timing.
        foreach (var p in posters)
        {
            await RegisterAsync(http, p);
        }
    }

    /// <summary>Registers a poster through the service; its id.</summary>
    private static async Task<string> RegisterAsync(HttpClient http, ImageFrame poster)
    {
        var file = new ByteArrayContent(ImageCodec.EncodePng(poster));
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/triggers")
        {
            Content = new MultipartFormDataContent { { file, "image", "p.png" }, { new StringContent("{}"), "metadata" } },
            Headers = { { "X-Api-Key", "bench-key-not-a-secret" } },
        };
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("targetId").GetString()!;
    }

    /// <summary>
    /// Photographs the poster with a synthetic camera at one fixed pose, so the views differ only
    /// by poster and seed. The same arguments are used for stored and newly registered posters.
    /// </summary>
    private static byte[] View(ImageFrame poster, int seed) =>
        ImageCodec.EncodeJpeg(new SyntheticCamera().Render(poster, new SyntheticPose(20, 25, 8, 0.6), new Perturbation(0.8, 4), seed).Frame);

    private static void FillStore(string database, int count, ImageFrame[] posters) =>
        Pellam.Bench.Vision.SyntheticDescriptions.FillStore(new TriggerStore(StoreBackend.Postgres(database)), 0, count, posters, BenchId);

    /// <summary>
    /// Hashes the number and keeps 32 hex digits, half of the SHA-256 value, so the same index
    /// yields the same id wherever it is asked for.
    /// </summary>
    private static string BenchId(int i) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(i)))[..32];

    /// <summary>Recognitions of the views by <paramref name="workers"/> clients at once; with <paramref name="expected"/>, how many answers were not the view's poster.</summary>
    private static async Task<(double Seconds, List<double> Latencies, int Wrong)> LoadAsync(HttpClient http, byte[][] views, int workers, int requests, string[]? expected = null)
    {
        // Starts at -1 so that the first increment returns request 0.
        int next = -1, wrong = 0;
        var latencies = new System.Collections.Concurrent.ConcurrentBag<double>();
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, workers).Select(_ => Task.Run(async () =>
        {
            int n;
            // The atomic increment gives each number to one client only. With 400 requests,
            // numbers 0 to 399 are sent, and each client stops at its first number beyond.
            while ((n = Interlocked.Increment(ref next)) < requests)
            {
                var started = Stopwatch.GetTimestamp();
                // Views are reused in turn: with 20 views, request 23 sends view 3 and is checked
                // against expected[3].
                var body = new ByteArrayContent(views[n % views.Length]);
                body.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
                using var response = await http.PostAsync("api/recognize", body);
                response.EnsureSuccessStatusCode();
                using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                // Noted after the body is read and parsed, so the latency includes both.
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                var root = json.RootElement;
                string? found = root.GetProperty("found").GetBoolean() ? root.GetProperty("result").GetProperty("targetId").GetString() : null;
                // An answer that found nothing leaves null, which differs from any id and so
                // counts as wrong too.
                if (expected is not null && found != expected[n % views.Length])
                {
                    Interlocked.Increment(ref wrong);
                }
            }
        })));
        return (clock.Elapsed.TotalSeconds, latencies.ToList(), wrong);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener closes on return, so an instance
        // can then bind that port.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        // A missing name, a name without a value, text, zero or a negative number all give the
        // fallback: "--targets 0" still runs with 10,000.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }
}

using System.Diagnostics;
using System.Net.Http.Headers;
using Pellam.ContentServer.Hosting;
using Pellam.ContentServer.Triggers;
using Pellam.Vision.Imaging;
using Pellam.Vision.Synthetic;

namespace Pellam.Bench.Vision;

/// <summary>
/// How long the content service takes, from start to its first answer, with a store full of
/// triggers, and how much resident memory the loaded index adds per trigger. The store is filled
/// once with generated triggers (kept in the given folder for later runs); the first start
/// describes them and stores their features, later starts load those. Run it twice for the
/// restart figure in a fresh process. With <c>synthetic</c> the store holds 20 generated posters
/// and, beyond them, synthetic descriptions stored straight (<see cref="SyntheticDescriptions"/>):
/// describing 100,000 images would take an hour, and a restart loads stored features either way.
/// </summary>
internal static class StartupBench
{
    public static void Run(string folder, int triggers, bool synthetic)
    {
        Console.WriteLine();
        Console.WriteLine($"## Service start-up with {triggers} stored triggers ({folder}{(synthetic ? ", synthetic descriptions" : "")})");
        var shown = synthetic ? PatternGenerator.Trigger(300) : PatternGenerator.Trigger(triggers / 2);
        Fill(folder, triggers, synthetic);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = Environment.WorkingSet;
        long managedBefore = GC.GetTotalMemory(true);
        var clock = Stopwatch.StartNew();
        var service = ContentService.StartAsync(new ContentServiceOptions { DataDirectory = folder, ApiKey = "bench-key-not-a-secret", Port = 0 }).GetAwaiter().GetResult();
        try
        {
            using var http = new HttpClient { BaseAddress = service.BaseAddress };
            var frame = new SyntheticCamera().Render(shown, new SyntheticPose(25, 30, 10, 0.6), new Perturbation(0.8, 4), seed: 1).Frame;
            using var content = new ByteArrayContent(ImageCodec.EncodeJpeg(frame));
            content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
            string answer = http.PostAsync("api/recognize", content).GetAwaiter().GetResult().Content.ReadAsStringAsync().GetAwaiter().GetResult();
            double ready = clock.Elapsed.TotalSeconds;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long after = Environment.WorkingSet;
            Console.WriteLine(FormattableString.Invariant($"ready to answer after {ready:F1} s (index of {service.Recognition.Count}); first answer found a trigger: {answer.Contains("\"found\":true", StringComparison.Ordinal)}"));
            Console.WriteLine(FormattableString.Invariant($"resident memory {before / 1048576.0:F0} MiB before, {after / 1048576.0:F0} MiB after: {(after - before) / 1024.0 / Math.Max(1, service.Recognition.Count):F1} KiB per trigger"));
            Console.WriteLine(FormattableString.Invariant($"managed heap {managedBefore / 1048576.0:F0} MiB before, {GC.GetTotalMemory(true) / 1048576.0:F0} MiB after; peak resident {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:F0} MiB"));
        }
        finally
        {
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void Fill(string folder, int triggers, bool synthetic)
    {
        var store = new TriggerStore(folder);
        int have = store.List().Count;
        if (have >= triggers)
        {
            return;
        }

        if (synthetic)
        {
            var started = Stopwatch.StartNew();
            var posters = Enumerable.Range(300, 20).Select(s => PatternGenerator.Trigger(s)).ToArray();
            // A small placeholder image each: the store of 100,000 would otherwise hold 100,000 copies of a large one.
            SyntheticDescriptions.FillStore(store, have, triggers, posters, i => $"bench-{i:D6}", new ImageFrame(64, 64, PixelFormat.Gray8, Enumerable.Range(0, 64 * 64).Select(i => (byte)(i * 37)).ToArray()));
            Console.WriteLine(FormattableString.Invariant($"store filled with {triggers - have} triggers (synthetic descriptions) in {started.Elapsed.TotalSeconds:F0} s"));
            return;
        }

        var clock = Stopwatch.StartNew();
        const int batch = 500;
        for (int start = have; start < triggers; start += batch)
        {
            int n = Math.Min(batch, triggers - start);
            var made = new (byte[] Png, int W, int H)[n];
            Parallel.For(0, n, i =>
            {
                var image = PatternGenerator.Trigger(start + i);
                made[i] = (ImageCodec.EncodePng(image), image.Width, image.Height);
            });
            for (int i = 0; i < n; i++)
            {
                var now = DateTimeOffset.UtcNow;
                store.Insert(new TriggerRecord($"bench-{start + i:D6}", $"Trigger {start + i}", "{\"type\":\"image\"}", true, 4, "image/png", made[i].W, made[i].H, now, now), made[i].Png);
            }
        }

        Console.WriteLine(FormattableString.Invariant($"store filled with {triggers - have} triggers in {clock.Elapsed.TotalSeconds:F0} s"));
    }
}

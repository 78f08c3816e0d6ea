/*
 * Downloads a bundle repeatedly from a content service in the same process, then loads it
 * repeatedly from the resulting caches and prints medians. TryRun reads the arguments and blocks
 * on Run, whose first loop fills one cache folder per run and whose second loop hands the same
 * folders to LoadFromCache, so the loads depend on the downloads. LoadFromCache builds a new world
 * each time and steps it until a preference key shows that loading has finished. The working data
 * sits in one temporary directory, which Run tries to delete at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Pellam.App;
using Pellam.ContentServer.Hosting;
using Pellam.Engine;

namespace Pellam.Bench.App;

/// <summary>
/// The sample model bundle (content/bundles/v1) from the content service on loopback: the
/// download through the versioned cache, then the load from that cache to every model filed in
/// its slot in preload mode, with the longest frame (headless) while the copies are made.
/// </summary>
public static class BundleCommand
{
    /// <summary>
    /// Returns false when the first argument is another command, so the caller can try the next
    /// one. The array must hold at least that first argument.
    /// </summary>
    public static bool TryRun(string[] args)
    {
        if (args[0] != "bundle") return false;
        // NumberStyles.None accepts digits only, so "3" gives 3 runs while "-3", "x" or no
        // argument gives 5.
        var runs = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 5;
        Run(runs).GetAwaiter().GetResult();
        return true;
    }

    private static async Task Run(int runs)
    {
        var content = Path.Combine(Repository(), "content");
        var bundles = Path.Combine(content, "bundles");
        if (!Directory.Exists(bundles)) throw new InvalidOperationException("no sample bundles: run the content generator first");
        var work = Directory.CreateTempSubdirectory("pellam-bundle-bench-").FullName;
        try
        {
            await using var service = await ContentService.StartAsync(new ContentServiceOptions { DataDirectory = Path.Combine(work, "service"), BundleDirectory = bundles });
            var host = service.BaseAddress.GetLeftPart(UriPartial.Authority);
            var url = host + ModelBundleSample.BundlePath;
            var size = new FileInfo(Path.Combine(bundles, "v1", "android-assets.bundle")).Length;

            var downloads = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                // A new folder per run keeps an earlier download from answering this one, so each
                // run goes over HTTP. The folders are kept for the load loop.
                var cache = new DownloadCache(Path.Combine(work, "cache-" + i));
                var watch = Stopwatch.StartNew();
                var fetch = cache.Fetch(url, 1);
                await fetch.WhenDone;
                downloads.Add(watch.Elapsed.TotalMilliseconds);
                // Checked after the time is noted; a failed download stops the whole command, so
                // the medians come from successful runs only.
                if (fetch.Result != WebRequestResult.Success) throw new InvalidOperationException(fetch.Error);
            }

            var loads = new List<double>();
            var worst = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                // Uses the folder that download i filled, under the same address.
                var (load, frame) = LoadFromCache(Path.Combine(work, "cache-" + i), url);
                loads.Add(load);
                worst.Add(frame);
            }
            Console.WriteLine($"bundle: {size:N0} bytes, {runs} runs");
            // Bytes / 1e6 gives MB and ms / 1000 gives seconds: 50,000,000 bytes in a median of
            // 250 ms is 50 / 0.25 = 200 MB/s.
            Console.WriteLine($"download over loopback through the cache: median {Median(downloads):0} ms ({size / 1e6 / (Median(downloads) / 1000):0} MB/s)");
            Console.WriteLine($"load from the cache to all models filed (preload): median {Median(loads):0} ms");
            Console.WriteLine($"longest frame while the models are copied (headless): median {Median(worst):0.0} ms, per run {string.Join(", ", worst.Select(w => w.ToString("0.0", CultureInfo.InvariantCulture)))} ms");
        }
        finally
        {
            // A file still in use must not turn a finished measurement into a failure, so an
            // IOException here leaves the directory behind.
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The bundle's owner, the model holder and the screens in a headless world, frames stepped as fast as they run.</summary>
    private static (double LoadMs, double WorstFrameMs) LoadFromCache(string cacheFolder, string url)
    {
        using var world = new World();
        // The preferences file lives in the run's own cache folder, so the "PromptShown" key that
        // ends the loop below is not carried over from another run.
        world.Preferences = new Preferences(Path.Combine(cacheFolder, "prefs.json"));
        // The same version number that Run passed to Fetch when it filled this folder.
        world.Preferences.SetInt("VersionPref", 1);
        var holder = new GameObject("ThreeDModels").AddComponent<ThreeDModelsController>();
        var tutorial = new GameObject("TutorialController").AddComponent<TutorialVideo>();
        var owner = new GameObject("ModelBundleSample").AddComponent<ModelBundleSample>();
        owner.bundleAddress = url;
        owner.cache = new DownloadCache(cacheFolder);
        // One frame before the watch starts keeps the components' first frame out of the load
        // time.
        world.Step(1.0 / 60);
        var watch = Stopwatch.StartNew();
        owner.LoadFromCache();
        var worst = 0.0;
        // The key is the end signal. A load that fails without setting it runs into the 60 s
        // limit, and the exception then carries the log.
        while (!world.Preferences.HasKey("PromptShown"))
        {
            var frame = Stopwatch.StartNew();
            world.Step(1.0 / 60);
            // With the variable set to anything, frames over 5 ms are printed with the gen 2
            // collection count, which helps tell a collection pause from copying work.
            if (Environment.GetEnvironmentVariable("BUNDLE_BENCH_TRACE") is not null && frame.Elapsed.TotalMilliseconds > 5)
                Console.WriteLine($"  frame {frame.Elapsed.TotalMilliseconds:0.0} ms, gen2 {GC.CollectionCount(2)}, filed {world.Preferences.HasKey("PromptShown")}, last log {(world.Logger.Entries.Count > 0 ? world.Logger.Entries[^1].Message : "")}");
            worst = Math.Max(worst, frame.Elapsed.TotalMilliseconds);
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the bundle did not load: " + string.Join(" / ", world.Logger.Entries.Select(e => e.Message)));
        }
        var load = watch.Elapsed.TotalMilliseconds;
        // Guards the figures: a run that set the key without leaving the models in place must not
        // count as a fast load.
        if (holder.thistle is null || tutorial.IsDestroyed) throw new InvalidOperationException("the models were not filed");
        // The owner is the app's single instance; the next world makes its own.
        EngineObject.DestroyImmediate(owner.GameObject);
        return (load, worst);
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy, so the caller's list keeps its run order for the per-run print-out. With
        // an even count it takes the upper middle value: 10, 20, 30, 40 gives 30. The list must
        // not be empty.
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static string Repository()
    {
        // Walks up from the build output to the first directory that holds the solution file.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PellamAR.sln"))) return d.FullName;
        throw new InvalidOperationException("repository not found");
    }
}

using System.Diagnostics;
using Pellam.Vision.Recognition;
using Pellam.Vision.Synthetic;

namespace Pellam.Bench.Vision;

/// <summary>
/// Generated triggers and their extracted features, described in parallel. The first fifty are
/// the ones the tests use. Extraction stops early when it runs past its time limit, so a slow
/// machine still gets figures (for fewer targets, said so in the output).
/// </summary>
internal sealed class TargetSet
{
    private TargetSet(TargetFeatures[] features, TimeSpan elapsed)
    {
        Features = features;
        Elapsed = elapsed;
    }

    public TargetFeatures[] Features { get; }

    public TimeSpan Elapsed { get; }

    public int Count => Features.Length;

    public static string Id(int i) => $"target-{i:D5}";

    /// <summary>
    /// Described targets come from a cache file when one was written with the same options (for
    /// trying search settings quickly; delete the cache after changing how triggers are
    /// described); otherwise they are described and the cache is written.
    /// </summary>
    public static TargetSet Load(int count, TimeSpan limit, RecognitionOptions options, string? cacheDirectory)
    {
        string? path = null;
        if (cacheDirectory is not null)
        {
            // Only the settings that shape a trigger's description.
            string key = $"{options.DescriptionKey}|{count}";
            string hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key)))[..16];
            path = Path.Combine(cacheDirectory, $"targets-{count}-{hash}.bin");
            if (File.Exists(path))
            {
                var clock = Stopwatch.StartNew();
                var cached = Read(path, options.DescriptionKey);
                Console.Error.WriteLine(FormattableString.Invariant($"  read {cached.Length} described targets from {path} in {clock.Elapsed.TotalSeconds:F1} s"));
                return new TargetSet(cached, TimeSpan.Zero) { FromCache = true };
            }
        }

        var set = Build(count, limit, options);
        if (path is not null && set.Count == count)
        {
            Directory.CreateDirectory(cacheDirectory!);
            Write(path, set.Features, options.DescriptionKey);
        }

        return set;
    }

    /// <summary>True when the features were read from the cache, so no build time was measured.</summary>
    public bool FromCache { get; private init; }

    public static TargetSet Build(int count, TimeSpan limit, RecognitionOptions options)
    {
        var features = new TargetFeatures?[count];
        var clock = Stopwatch.StartNew();
        int done = 0;
        Parallel.For(0, count, (i, loop) =>
        {
            if (clock.Elapsed > limit)
            {
                loop.Stop();
                return;
            }

            features[i] = TargetIndex.ExtractFeatures(PatternGenerator.Trigger(i), options);
            int n = Interlocked.Increment(ref done);
            if (n % 1000 == 0)
            {
                Console.Error.WriteLine(FormattableString.Invariant($"  described {n} of {count} targets ({clock.Elapsed.TotalSeconds:F0} s)"));
            }
        });

        // Keep the unbroken prefix, so that "the first n targets" means the same in every run.
        int prefix = Array.FindIndex(features, f => f is null);
        var kept = (prefix < 0 ? features : features[..prefix]).Select(f => f!).ToArray();
        return new TargetSet(kept, clock.Elapsed);
    }

    private static void Write(string path, TargetFeatures[] features, string key)
    {
        string temp = path + ".tmp";
        using (var w = new BinaryWriter(File.Create(temp)))
        {
            w.Write(features.Length);
            foreach (var f in features)
            {
                var bytes = f.Serialize(key);
                w.Write(bytes.Length);
                w.Write(bytes);
            }
        }

        File.Move(temp, path, overwrite: true);
    }

    private static TargetFeatures[] Read(string path, string key)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        var features = new TargetFeatures[r.ReadInt32()];
        for (int i = 0; i < features.Length; i++)
        {
            features[i] = TargetFeatures.Deserialize(r.ReadBytes(r.ReadInt32()), key)
                ?? throw new InvalidDataException($"{path} is damaged; delete it");
        }

        // Caches written before descriptions kept the print's thumbnail: it is made from the
        // image, which costs far less than describing it again.
        var clock = Stopwatch.StartNew();
        int made = 0;
        Parallel.For(0, features.Length, i =>
        {
            if (!features[i].HasAppearance)
            {
                features[i] = features[i].WithAppearanceOf(PatternGenerator.Trigger(i));
                Interlocked.Increment(ref made);
            }
        });
        if (made > 0)
        {
            Console.Error.WriteLine(FormattableString.Invariant($"  made {made} thumbnails from the images in {clock.Elapsed.TotalSeconds:F1} s"));
        }

        return features;
    }

    public TargetIndex Index(int count, RecognitionOptions options)
    {
        var index = new TargetIndex(options);
        index.AddRange(Enumerable.Range(0, Math.Min(count, Count)).Select(i => KeyValuePair.Create(Id(i), Features[i])));
        return index;
    }
}

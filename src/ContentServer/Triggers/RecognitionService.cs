using Pellam.Vision.Imaging;
using Pellam.Vision.Recognition;

namespace Pellam.ContentServer.Triggers;

/// <summary>
/// The recognition index of the active triggers (of this instance's shard, when the index is
/// sharded), kept in step with the store by the endpoints and, where several instances share the
/// store, by the store's change announcements (<see cref="TriggerChangeFollower"/>).
/// </summary>
public sealed class RecognitionService : IDisposable
{
    private readonly TargetIndex index;

    // The version (last change) of each indexed trigger, so that a resynchronisation redoes only what changed.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> indexed = new(StringComparer.Ordinal);

    /// <param name="descriptionFile">Where the index keeps its triggers' whole descriptions (only the few a query checks are read); null keeps them in memory.</param>
    public RecognitionService(ShardRange? shard = null, string? descriptionFile = null)
    {
        Shard = shard ?? ShardRange.All;
        index = new TargetIndex(null, descriptionFile);
    }

    public int Count => index.Count;

    /// <summary>Whether the index holds the trigger now.</summary>
    public bool Holds(string id) => index.Contains(id);

    /// <summary>The targets this instance holds.</summary>
    public ShardRange Shard { get; }

    /// <summary>
    /// Indexes every active stored trigger. Stored features made under the current description
    /// settings are loaded as they are; the others (triggers added since the last start, or
    /// described under other settings) are described from their images in parallel and stored
    /// for the next start.
    /// </summary>
    public void Load(TriggerStore store, ILogger logger)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var active = store.List().Where(t => t.Active && Shard.Owns(t.Id)).ToList();
        string key = index.Options.DescriptionKey;
        var at = active.Select((t, i) => (t.Id, i)).ToDictionary(x => x.Id, x => x.i, StringComparer.Ordinal);
        var loaded = new bool[active.Count];
        var refused = new List<(string Id, string? Error)>();

        // Stored features are filed batch by batch as they are read: the whole store's
        // descriptions never sit in memory beside the index that holds them in its own form.
        // Reading the next batches and finding their words go on, on other threads, while one is
        // filed, in the order of the list.
        var filing = new System.Diagnostics.Stopwatch();
        int filed = 0, coming = active.Count;
        var releasing = new System.Diagnostics.Stopwatch();
        void File(PreparedTargets batch)
        {
            filing.Start();
            coming -= batch.Count;
            var results = index.AddRange(batch, compact: false, Math.Max(0, coming));
            filing.Stop();
            foreach (var (id, result) in results)
            {
                if (result.Success)
                {
                    indexed[id] = Version(active[at[id]]);
                }
                else
                {
                    refused.Add((id, result.Error));
                }
            }

            // Every few batches: the growth left behind is then at most a few batches' worth.
            if (++filed % 4 == 0)
            {
                releasing.Start();
                TargetIndex.ReleaseGrowth();
                releasing.Stop();
            }
        }

        PreparedTargets Read(string[] ids)
        {
            var batch = new List<KeyValuePair<string, TargetFeatures>>(ids.Length);
            store.ReadFeatures(ids, (id, data) =>
            {
                if (at.TryGetValue(id, out int i) && TargetFeatures.Deserialize(data, key) is { } f)
                {
                    loaded[i] = true;
                    batch.Add(KeyValuePair.Create(id, f));
                }
            });

            // Features stored before the print's thumbnail was kept get it from the image (cheap
            // beside describing it again).
            var thumbnailed = WithThumbnails(store, batch);
            var prepared = index.Prepare(batch);

            // Features stored in an older form, without their words or the thumbnail, are stored again with them, once.
            if (prepared.StoredFormsToRenew(thumbnailed) is { Count: > 0 } again)
            {
                store.SaveFeatures(again);
            }

            return prepared;
        }

        var batches = active.Select(t => t.Id).Chunk(LoadBatch).ToList();
        var pending = new Queue<Task<PreparedTargets>>();
        for (int next = 0; next < batches.Count || pending.Count > 0;)
        {
            while (next < batches.Count && pending.Count < ReadAhead)
            {
                var ids = batches[next++];
                pending.Enqueue(Task.Run(() => Read(ids)));
            }

            File(pending.Dequeue().GetAwaiter().GetResult());
        }

        logger.LogInformation("Stored features read and filed in {Seconds:F1} s (filing {Filing:F1} s, releasing its growth {Releasing:F1} s)",
            clock.Elapsed.TotalSeconds, filing.Elapsed.TotalSeconds, releasing.Elapsed.TotalSeconds);

        var described = new System.Collections.Concurrent.ConcurrentBag<(string Id, byte[] Data)>();
        var fresh = new TargetFeatures?[active.Count];
        Parallel.For(0, active.Count, i =>
        {
            if (loaded[i])
            {
                return;
            }

            string id = active[i].Id;
            var decoded = ImageCodec.Decode(store.GetImage(id) ?? []);
            if (decoded.Frame is null)
            {
                return;
            }

            var f = TargetIndex.ExtractFeatures(decoded.Frame, index.Options);
            fresh[i] = f;
            described.Add((id, f.Serialize(key)));
        });

        if (!described.IsEmpty)
        {
            store.SaveFeatures(described);
        }

        File(index.Prepare(active.Select((t, i) => (t, f: fresh[i])).Where(x => x.f is not null).Select(x => KeyValuePair.Create(x.t.Id, x.f!))));
        index.Compact();

        foreach (var (id, error) in refused)
        {
            logger.LogWarning("Trigger {Id} is not recognisable: {Error}", id, error);
        }

        foreach (var t in active.Where((_, i) => !loaded[i] && fresh[i] is null))
        {
            logger.LogWarning("Trigger {Id} is not recognisable: its stored image cannot be decoded", t.Id);
        }

        // Loading passes through far more memory than the index keeps (the index holds the
        // descriptors in its own form, not these); give it back now, once.
        int stored = loaded.Count(l => l);
        Array.Clear(fresh);
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        logger.LogInformation("Recognition index holds {Count} active triggers ({Stored} from stored features, {Described} described) after {Seconds:F1} s",
            index.Count, stored, described.Count, clock.Elapsed.TotalSeconds);
    }

    /// <summary>Gives each description in <paramref name="batch"/> that lacks the print's thumbnail one made from the stored image; returns whose.</summary>
    private static HashSet<string> WithThumbnails(TriggerStore store, List<KeyValuePair<string, TargetFeatures>> batch)
    {
        var made = new TargetFeatures?[batch.Count];
        Parallel.For(0, batch.Count, i =>
        {
            var (id, f) = batch[i];
            if (!f.HasAppearance && ImageCodec.Decode(store.GetImage(id) ?? []).Frame is { } image)
            {
                made[i] = f.WithAppearanceOf(image);
            }
        });

        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < batch.Count; i++)
        {
            if (made[i] is { } f)
            {
                ids.Add(batch[i].Key);
                batch[i] = KeyValuePair.Create(batch[i].Key, f);
            }
        }

        return ids;
    }

    // Triggers filed at a time while the stored features are read, and batches read ahead.
    private const int LoadBatch = 2048;
    private const int ReadAhead = 3;

    public static TargetFeatures Describe(ImageFrame image) => TargetIndex.ExtractFeatures(image);

    /// <summary>Indexes a trigger of this shard; one of another shard is only checked for being recognisable.</summary>
    public IndexUpdateResult Put(string id, TargetFeatures features)
    {
        if (!Shard.Owns(id))
        {
            return features.Count < index.Options.MinFeaturesPerTarget
                ? IndexUpdateResult.Refused(features.Count, $"the image has only {features.Count} usable features; at least {index.Options.MinFeaturesPerTarget} are needed for it to be recognised")
                : IndexUpdateResult.Added(features.Count);
        }

        var result = index.AddOrReplace(id, features);
        if (result.Success)
        {
            indexed[id] = ""; // the version is not known here; the next resynchronisation looks once
        }

        return result;
    }

    public void Remove(string id)
    {
        index.Remove(id);
        indexed.TryRemove(id, out _);
    }

    /// <summary>Brings one trigger into step with the store: indexed when it is active (and of this shard), dropped otherwise.</summary>
    public void Follow(TriggerStore store, string id, ILogger logger)
    {
        if (store.Get(id) is not { Active: true } t || !Shard.Owns(id))
        {
            Remove(id);
            return;
        }

        string key = index.Options.DescriptionKey;
        var features = store.GetFeatures(id) is { } data ? TargetFeatures.Deserialize(data, key) : null;
        if (features is { HasAppearance: false } && ImageCodec.Decode(store.GetImage(id) ?? []).Frame is { } shown)
        {
            features = features.WithAppearanceOf(shown);
        }

        if (features is null)
        {
            if (ImageCodec.Decode(store.GetImage(id) ?? []).Frame is not { } image)
            {
                logger.LogWarning("Trigger {Id} is not recognisable: its stored image cannot be decoded", id);
                Remove(id);
                return;
            }

            features = TargetIndex.ExtractFeatures(image, index.Options);
        }

        var result = index.AddOrReplace(id, features);
        if (result.Success)
        {
            indexed[id] = Version(t);
        }
        else
        {
            Remove(id);
            logger.LogWarning("Trigger {Id} is not recognisable: {Error}", id, result.Error);
        }
    }

    /// <summary>
    /// Compares the index with the store and mends every difference: what a missed change
    /// announcement left behind. Returns how many triggers it had to follow or drop.
    /// </summary>
    public int Resync(TriggerStore store, ILogger logger)
    {
        var versions = store.Versions().Where(v => v.Active && Shard.Owns(v.Id)).ToDictionary(v => v.Id, v => v.UpdatedAt, StringComparer.Ordinal);
        int mended = 0;
        foreach (string gone in indexed.Keys.Where(id => !versions.ContainsKey(id)).ToList())
        {
            Remove(gone);
            mended++;
        }

        foreach (var (id, version) in versions)
        {
            if (!indexed.TryGetValue(id, out string? have) || have != version)
            {
                Follow(store, id, logger);
                mended++;
            }
        }

        return mended;
    }

    private static string Version(TriggerRecord t) => t.UpdatedAt.ToString("O", System.Globalization.CultureInfo.InvariantCulture);

    public RecognitionMatch? Recognize(ImageFrame frame) => index.Recognize(frame);

    /// <summary>A frame described once, for this index and the other ranges' (<see cref="ShardGather"/>).</summary>
    public FrameDescription DescribeFrame(ImageFrame frame) => index.Describe(frame);

    public RecognitionMatch? Recognize(FrameDescription frame, out FrameCutOut? closerLook, bool lookCloserHere = true) => index.Recognize(frame, out closerLook, lookCloserHere);

    public FrameDescription? DescribeCutOut(FrameDescription frame, FrameCutOut cut) => index.DescribeCutOut(frame, cut);

    /// <summary>The settings a frame description must have been made under to be searched here.</summary>
    public string DescriptionKey => index.Options.DescriptionKey;

    public void Dispose() => index.Dispose();
}

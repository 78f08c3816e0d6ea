using Pellam.Vision.Imaging;
using Pellam.Vision.Recognition;

namespace Pellam.ContentServer.Triggers;

/// <summary>The recognition index of the active triggers, kept in step with the store by the endpoints.</summary>
public sealed class RecognitionService : IDisposable
{
    private readonly TargetIndex index = new();

    public int Count => index.Count;

    /// <summary>
    /// Indexes every active stored trigger. Stored features made under the current description
    /// settings are loaded as they are; the others (triggers added since the last start, or
    /// described under other settings) are described from their images in parallel and stored
    /// for the next start.
    /// </summary>
    public void Load(TriggerStore store, ILogger logger)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var active = store.List().Where(t => t.Active).ToList();
        string key = index.Options.DescriptionKey;
        var features = new TargetFeatures?[active.Count];
        var at = active.Select((t, i) => (t.Id, i)).ToDictionary(x => x.Id, x => x.i, StringComparer.Ordinal);
        store.ReadFeatures((id, data) =>
        {
            if (at.TryGetValue(id, out int i))
            {
                features[i] = TargetFeatures.Deserialize(data, key);
            }
        });

        var described = new System.Collections.Concurrent.ConcurrentBag<(string Id, byte[] Data)>();
        Parallel.For(0, active.Count, i =>
        {
            string id = active[i].Id;
            if (features[i] is not null)
            {
                return;
            }

            var decoded = ImageCodec.Decode(store.GetImage(id) ?? []);
            if (decoded.Frame is null)
            {
                return;
            }

            var f = TargetIndex.ExtractFeatures(decoded.Frame, index.Options);
            features[i] = f;
            described.Add((id, f.Serialize(key)));
        });

        if (!described.IsEmpty)
        {
            store.SaveFeatures(described);
        }

        var results = index.AddRange(active.Select((t, i) => (t, f: features[i])).Where(x => x.f is not null).Select(x => KeyValuePair.Create(x.t.Id, x.f!)));
        foreach (var (id, result) in results.Where(r => !r.Value.Success))
        {
            logger.LogWarning("Trigger {Id} is not recognisable: {Error}", id, result.Error);
        }

        foreach (var t in active.Where((_, i) => features[i] is null))
        {
            logger.LogWarning("Trigger {Id} is not recognisable: its stored image cannot be decoded", t.Id);
        }

        // Loading passes through far more memory than the index keeps; give it back now, once.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        logger.LogInformation("Recognition index holds {Count} active triggers ({Stored} from stored features, {Described} described) after {Seconds:F1} s",
            index.Count, features.Count(f => f is not null) - described.Count, described.Count, clock.Elapsed.TotalSeconds);
    }

    public static TargetFeatures Describe(ImageFrame image) => TargetIndex.ExtractFeatures(image);

    public IndexUpdateResult Put(string id, TargetFeatures features) => index.AddOrReplace(id, features);

    public void Remove(string id) => index.Remove(id);

    public RecognitionMatch? Recognize(ImageFrame frame) => index.Recognize(frame);

    public void Dispose() => index.Dispose();
}

using Pellam.Vision.Imaging;
using Pellam.Vision.Recognition;

namespace Pellam.ContentServer.Triggers;

/// <summary>The recognition index of the active triggers, kept in step with the store by the endpoints.</summary>
public sealed class RecognitionService : IDisposable
{
    private readonly TargetIndex index = new();

    public int Count => index.Count;

    /// <summary>Indexes every active stored trigger; the feature extraction runs in parallel.</summary>
    public void Load(TriggerStore store, ILogger logger)
    {
        var active = store.List().Where(t => t.Active).ToList();
        var features = new TargetFeatures?[active.Count];
        Parallel.For(0, active.Count, i =>
        {
            var decoded = ImageCodec.Decode(store.GetImage(active[i].Id) ?? []);
            features[i] = decoded.Frame is null ? null : TargetIndex.ExtractFeatures(decoded.Frame);
        });

        var results = index.AddRange(active.Select((t, i) => (t, f: features[i])).Where(x => x.f is not null).Select(x => KeyValuePair.Create(x.t.Id, x.f!)));
        foreach (var (id, result) in results.Where(r => !r.Value.Success))
        {
            logger.LogWarning("Trigger {Id} is not recognisable: {Error}", id, result.Error);
        }

        logger.LogInformation("Recognition index holds {Count} active triggers", index.Count);
    }

    public static TargetFeatures Describe(ImageFrame image) => TargetIndex.ExtractFeatures(image);

    public IndexUpdateResult Put(string id, TargetFeatures features) => index.AddOrReplace(id, features);

    public void Remove(string id) => index.Remove(id);

    public RecognitionMatch? Recognize(ImageFrame frame) => index.Recognize(frame);

    public void Dispose() => index.Dispose();
}

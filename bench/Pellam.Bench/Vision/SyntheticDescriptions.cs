using Pellam.ContentServer.Triggers;
using Pellam.Vision.Imaging;
using Pellam.Vision.Recognition;
using Pellam.Vision.Synthetic;

namespace Pellam.Bench.Vision;

/// <summary>
/// Trigger descriptions made without an image to describe, for filling an index with far more
/// targets than could be described in a bench's time. Each has the layout of one of a pool of
/// described patterns and descriptors drawn from all of the pool with bits flipped, so the
/// vocabulary sees descriptors like real ones while no synthetic target agrees in geometry with
/// any real print.
/// </summary>
internal static class SyntheticDescriptions
{
    public static TargetFeatures[] Pool(int size = 200) =>
        Enumerable.Range(0, size).AsParallel().AsOrdered().Select(i => TargetIndex.ExtractFeatures(PatternGenerator.Trigger(20_000 + i))).ToArray();

    public static TargetFeatures Make(TargetFeatures[] pool, int i)
    {
        var random = new Random(i);
        var layout = pool[i % pool.Length];
        var descriptors = new byte[layout.Descriptors.Length];
        const int Bytes = FeatureExtractor.DescriptorBytes;
        for (int j = 0; j < layout.Count; j++)
        {
            var source = pool[random.Next(pool.Length)];
            source.Descriptors.AsSpan(random.Next(source.Count) * Bytes, Bytes).CopyTo(descriptors.AsSpan(j * Bytes));
            for (int flip = 0; flip < 24; flip++)
            {
                int bit = random.Next(Bytes * 8);
                descriptors[(j * Bytes) + (bit >> 3)] ^= (byte)(1 << (bit & 7));
            }
        }

        return new TargetFeatures(layout.ImageWidth, layout.ImageHeight, descriptors, (float[])layout.Points.Clone());
    }

    /// <summary>
    /// Stores triggers <paramref name="from"/> to <paramref name="count"/> − 1 with their features:
    /// the posters with their own (views show them), the rest synthetic, each with the same
    /// placeholder image (a generated trigger's, or <paramref name="placeholder"/>).
    /// </summary>
    public static void FillStore(TriggerStore store, int from, int count, ImageFrame[] posters, Func<int, string> idOf, ImageFrame? placeholder = null)
    {
        var key = new RecognitionOptions().DescriptionKey;
        var now = DateTimeOffset.UtcNow;
        var pool = Pool();
        byte[] image = ImageCodec.EncodePng(placeholder ?? PatternGenerator.Trigger(19_999));
        const int Batch = 1000;
        Parallel.For(from / Batch, (count + Batch - 1) / Batch, new ParallelOptions { MaxDegreeOfParallelism = 8 }, b =>
        {
            var batch = new List<(string Id, byte[] Data)>();
            for (int i = Math.Max(from, b * Batch); i < Math.Min(count, (b + 1) * Batch); i++)
            {
                string id = idOf(i);
                var features = i < posters.Length ? TargetIndex.ExtractFeatures(posters[i]) : Make(pool, i);
                store.Insert(new TriggerRecord(id, "bench", "{}", true, 3, "image/png", 0, 0, now, now), i < posters.Length ? ImageCodec.EncodePng(posters[i]) : image);
                batch.Add((id, features.Serialize(key)));
            }

            store.SaveFeatures(batch);
        });
    }
}

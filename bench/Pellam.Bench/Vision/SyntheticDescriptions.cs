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
}

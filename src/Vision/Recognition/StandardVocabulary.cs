using System.Runtime.InteropServices;
using Pellam.Vision.Synthetic;

namespace Pellam.Vision.Recognition;

/// <summary>
/// The vocabulary every index uses: trained once per process, deterministically, on ORB
/// descriptors of procedurally generated prints and scenes. Training on the indexed triggers
/// themselves would tie the words to one content set; a fixed vocabulary keeps indexes alike.
/// </summary>
internal static class StandardVocabulary
{
    public const int Branching = 16;
    public const int Depth = 4;

    private static readonly Lazy<VocabularyTree> Tree = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static VocabularyTree Instance => Tree.Value;

    private static VocabularyTree Build()
    {
        const int prints = 320;
        const int scenes = 80;
        // Pinned, not the defaults: the words must not move when a search setting is tuned.
        var options = RecognitionOptions.Default with { QueryFeatures = 1000, FastThreshold = 12, QueryFastThreshold = null, QueryOversampling = 1, QuerySpreadExtra = 0 };
        var parts = new ulong[prints + scenes][];
        Parallel.For(0, prints + scenes, i =>
        {
            var image = i < prints
                ? PatternGenerator.Trigger(1_000_000 + i, 480, 360)
                : PatternGenerator.Scene(1_000_000 + i, 640, 480);
            using var q = FeatureExtractor.ExtractQuery(image, options);
            parts[i] = q.Packed;
        });

        var all = parts.SelectMany(p => p).ToArray();
        return VocabularyTree.Train(all, Branching, Depth, seed: 0x70CAB);
    }
}

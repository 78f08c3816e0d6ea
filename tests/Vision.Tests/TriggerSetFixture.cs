/*
 * Builds the triggers, their features and the filled index that the recognition tests share.
 * Position i, Id(i) and generator seed i all name the same trigger. Tests that add or remove
 * entries fill an index of their own, so this one keeps its contents.
 */
using Pellam.Vision.Imaging;
using Pellam.Vision.Recognition;
using Pellam.Vision.Synthetic;

namespace Pellam.Vision.Tests;

/// <summary>Fifty generated triggers and an index holding them, built once for the recognition tests.</summary>
public sealed class TriggerSetFixture : IDisposable
{
    public const int Count = 50;

    public TriggerSetFixture()
    {
        Triggers = new ImageFrame[Count];
        Features = new TargetFeatures[Count];
        // Each pass writes only its own array slots, so no lock is needed.
        Parallel.For(0, Count, i =>
        {
            Triggers[i] = PatternGenerator.Trigger(i);
            Features[i] = TargetIndex.ExtractFeatures(Triggers[i]);
        });
        Index = new TargetIndex();
        Index.AddRange(Enumerable.Range(0, Count).Select(i => KeyValuePair.Create(Id(i), Features[i])));
    }

    public ImageFrame[] Triggers { get; }

    public TargetFeatures[] Features { get; }

    public TargetIndex Index { get; }

    public static string Id(int i) => $"trigger-{i:D2}";

    public void Dispose() => Index.Dispose();
}

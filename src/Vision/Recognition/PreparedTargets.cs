namespace Pellam.Vision.Recognition;

/// <summary>A batch of trigger descriptions with their vocabulary words found, ready to be filed (<see cref="TargetIndex.Prepare"/>).</summary>
public sealed class PreparedTargets
{
    internal PreparedTargets(List<KeyValuePair<string, TargetFeatures>> targets, ushort[][] words, long[] handles, object writtenTo, string descriptionKey)
    {
        Targets = targets;
        Words = words;
        Handles = handles;
        WrittenTo = writtenTo;
        DescriptionKey = descriptionKey;
    }

    public int Count => Targets.Count;

    internal List<KeyValuePair<string, TargetFeatures>> Targets { get; }

    internal ushort[][] Words { get; }

    /// <summary>Where each description was written already (−1: not yet), in <see cref="WrittenTo"/>.</summary>
    internal long[] Handles { get; }

    internal object WrittenTo { get; }

    internal string DescriptionKey { get; }
}

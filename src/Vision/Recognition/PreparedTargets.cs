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

    /// <summary>
    /// The stored form (<see cref="TargetFeatures.Serialize"/>) of each description in the batch
    /// that came without its words (an older stored form, or one under another vocabulary), with
    /// the words found here, and of those named in <paramref name="renewed"/> (given the print's
    /// thumbnail since they were read): stored again, the next start need not make them.
    /// </summary>
    public List<(string Id, byte[] Data)> StoredFormsToRenew(IReadOnlySet<string>? renewed = null)
    {
        var again = new List<(string, byte[])>();
        for (int i = 0; i < Targets.Count; i++)
        {
            var (id, f) = Targets[i];
            bool words = f.Words is null && Words[i].Length == f.Count;
            if (words || renewed?.Contains(id) == true)
            {
                again.Add((id, (words ? f.WithWords(Words[i]) : f).Serialize(DescriptionKey)));
            }
        }

        return again;
    }

    internal List<KeyValuePair<string, TargetFeatures>> Targets { get; }

    internal ushort[][] Words { get; }

    /// <summary>Where each description was written already (−1: not yet), in <see cref="WrittenTo"/>.</summary>
    internal long[] Handles { get; }

    internal object WrittenTo { get; }

    internal string DescriptionKey { get; }
}

namespace Pellam.ContentServer.Samples;

/// <summary>What loading a content folder into the store did; problems name the trigger folder concerned.</summary>
public sealed record SampleLoadReport(int Added, int Updated, int Unchanged, IReadOnlyList<string> Problems)
{
    public int Loaded => Added + Updated + Unchanged;
}

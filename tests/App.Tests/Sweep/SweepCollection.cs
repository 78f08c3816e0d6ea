namespace Pellam.App.Tests.Sweep;

/// <summary>The sweep runs the whole app dozens of times; alone, so tests that wait on real downloads by the frame are not starved.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SweepCollection
{
    public const string Name = "Sweep of the sample triggers";
}

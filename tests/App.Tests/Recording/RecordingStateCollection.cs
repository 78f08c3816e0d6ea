namespace Pellam.App.Tests.Recording;

/// <summary>
/// Tests that start a recording set the process-wide recording flag; run alone, so the content
/// reset of a test running beside them never finds a recording it did not start.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RecordingStateCollection
{
    public const string Name = "Process-wide recording state";
}

namespace Pellam.Tools.Content;

/// <summary>What a generation run did: skipped (already current), made, or failed with the reasons.</summary>
public sealed record GenerationReport(
    bool Ok,
    bool Skipped,
    IReadOnlyList<string> Errors,
    TimeSpan Elapsed,
    int Triggers,
    int Files,
    long Bytes,
    string GeneratorVersion);

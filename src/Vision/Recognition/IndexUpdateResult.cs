namespace Pellam.Vision.Recognition;

/// <summary>Outcome of putting a trigger into the index; a refusal says why.</summary>
public sealed record IndexUpdateResult(bool Success, int Features, string? Error)
{
    public static IndexUpdateResult Added(int features) => new(true, features, null);

    public static IndexUpdateResult Refused(int features, string error) => new(false, features, error);
}

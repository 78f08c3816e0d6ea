namespace Pellam.Platform.Build;

/// <summary>A loaded profile, or the reason none could be loaded.</summary>
public sealed record BuildProfileResult(BuildProfile? Profile, string? Error)
{
    public bool Ok => Profile is not null;

    public static BuildProfileResult Fail(string error) => new(null, error);
}

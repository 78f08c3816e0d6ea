namespace Pellam.App;

/// <summary>Which value column of a sheet a build takes: the second (production) or the third (development).</summary>
public enum BuildStage
{
    Development = 0,
    Production = 1,
}

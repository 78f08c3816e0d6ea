namespace Pellam.App;

/// <summary>Which of a sheet's application identifiers a build takes.</summary>
public enum Plateform
{
    iOS = 0,
    Android = 1,
}

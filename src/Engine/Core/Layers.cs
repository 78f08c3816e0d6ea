namespace Pellam.Engine;

/// <summary>Names of the rendering layers the hosts know.</summary>
public static class Layers
{
    public const string Default = "Default";
    public const string UI = "UI";
}

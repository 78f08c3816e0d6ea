namespace Pellam.Engine;

public enum FilterMode
{
    /// <summary>Nearest texel: crisp pixels.</summary>
    Point,
    Bilinear,
    /// <summary>Bilinear between mip levels.</summary>
    Trilinear,
}

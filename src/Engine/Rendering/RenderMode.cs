namespace Pellam.Engine;

/// <summary>How a material's alpha is used.</summary>
public enum RenderMode
{
    /// <summary>Alpha ignored; drawn first, with depth writes.</summary>
    Opaque,
    /// <summary>Pixels with alpha below the "_Cutoff" value are discarded; otherwise opaque.</summary>
    Cutout,
    /// <summary>Blended over what is behind (source alpha, one minus source alpha), drawn back to front, no depth writes.</summary>
    Transparent,
}

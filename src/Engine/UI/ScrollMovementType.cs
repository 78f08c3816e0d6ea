namespace Pellam.Engine.UI;

public enum ScrollMovementType
{
    /// <summary>The content may move anywhere.</summary>
    Unrestricted,
    /// <summary>Treated like <see cref="Clamped"/>: the content stops at the viewport's edges.</summary>
    Elastic,
    /// <summary>The content never leaves a gap at the viewport's edges.</summary>
    Clamped,
}

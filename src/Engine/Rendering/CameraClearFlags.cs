namespace Pellam.Engine;

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour to <see cref="Camera.BackgroundColor"/> and depth.</summary>
    SolidColor,
    /// <summary>Depth only: draws over what earlier cameras drew (an overlay camera).</summary>
    Depth,
    /// <summary>Nothing.</summary>
    Nothing,
}

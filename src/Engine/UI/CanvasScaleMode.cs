namespace Pellam.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>A fixed <see cref="CanvasScaler.ScaleFactor"/>: one canvas unit is that many pixels.</summary>
    ConstantPixelSize,
    /// <summary>Scales so that the reference resolution fills the screen (see <see cref="ScreenMatchMode"/>).</summary>
    ScaleWithScreenSize,
}

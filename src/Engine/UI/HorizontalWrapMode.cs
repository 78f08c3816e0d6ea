namespace Pellam.Engine.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at spaces (and inside words too long for a line) to fit the width.</summary>
    Wrap,
    /// <summary>Lines break only at line feeds and may run past the rectangle.</summary>
    Overflow,
}

namespace Pellam.Engine.UI;

public enum InputLineType
{
    /// <summary>One line; Return submits and ends the edit.</summary>
    SingleLine,
    /// <summary>Wraps long text; Return submits and ends the edit.</summary>
    MultiLineSubmit,
    /// <summary>Wraps long text; Return starts a new line.</summary>
    MultiLineNewline,
}

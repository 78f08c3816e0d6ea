namespace Pellam.Engine.UI;

public enum SelectableTransition
{
    /// <summary>The target graphic keeps its colour in every state.</summary>
    None,
    /// <summary>The target graphic is tinted with the state's colour from <see cref="Selectable.Colors"/>.</summary>
    ColorTint,
}

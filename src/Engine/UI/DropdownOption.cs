namespace Pellam.Engine.UI;

/// <summary>One entry of a drop-down: its text and an optional picture.</summary>
public sealed record DropdownOption(string Text, Sprite? Image = null);

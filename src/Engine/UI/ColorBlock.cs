/*
 * Holds one immutable tint per selection state and turns a state into a final colour by picking
 * its tint, then scaling it by the shared multiplier.
 */
namespace Pellam.Engine.UI;

/// <summary>The tints of a selectable's states, multiplied by <see cref="ColorMultiplier"/>.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float ColorMultiplier = 1f)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state)
    {
        // Any state without its own arm gets the Normal tint.
        var c = state switch
        {
            SelectionState.Highlighted => Highlighted,
            SelectionState.Pressed => Pressed,
            SelectionState.Selected => Selected,
            SelectionState.Disabled => Disabled,
            _ => Normal,
        };
        var m = ColorMultiplier;
        // Alpha is scaled along with the colour and each channel stops at 1: with a multiplier of
        // 2, the default Disabled tint (0.78 grey, alpha 0.5) becomes opaque white.
        return new Color(Math.Min(1f, c.R * m), Math.Min(1f, c.G * m), Math.Min(1f, c.B * m), Math.Min(1f, c.A * m));
    }
}

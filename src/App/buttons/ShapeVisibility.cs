using Pellam.Engine;

namespace Pellam.App;

/// <summary>Turns the pictures and captions under a button on or off without deactivating the button.</summary>
internal static class ShapeVisibility
{
    public static void Apply(GameObject button, bool visible)
    {
        foreach (var g in button.GetComponentsInChildren<Behaviour>(true))
            if (UiGraphics.IsGraphic(g)) g.Enabled = visible;
    }
}

using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>Draws the glyph of a button's current icon sprite: components swap sprites, the label follows.</summary>
public class IconLabel : Behaviour
{
    public Image? image;

    public Text? label;

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (label is null) return;
        var glyph = ThemeIcons.GlyphOf(image?.Sprite) ?? "";
        if (label.Content != glyph) label.Content = glyph;
    }
}

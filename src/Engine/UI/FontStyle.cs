/*
 * Selects the text style used when measuring widths; Normal is the default.
 */
namespace Pellam.Engine.UI;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using static Pellam.App.SceneKit;

namespace Pellam.App;

/// <summary>
/// A panel's list of action rows on the settings screen: each row a wide button with an icon, a
/// caption and a chevron. Rows stack from the top in the order they are added; a hidden row leaves no gap.
/// </summary>
internal sealed class SettingsRows
{
    public const float Width = 960f;
    public const float Height = 112f;

    public SettingsRows(Transform list) => List = list;

    public Transform List { get; }

    /// <summary>Adds a row whose press runs <paramref name="press"/>.</summary>
    public Button Add(string name, string icon, string caption, Action press)
    {
        var button = UiFactory.CreateButton(name, List, caption, (int)Theme.BodySize);
        button.GetComponent<Image>()!.Sprite = ThemeSprites.RoundedRect((int)Width, (int)Height, 24);
        button.Colors = new ColorBlock(Theme.Field, Theme.Field, Theme.CardLine, Theme.Field, Theme.Disabled);
        Place(button.RectTransform, new Vector2(0.5f, 1f), new Vector2(Width, Height));
        var label = Label(button);
        label.Color = Theme.Text;
        label.Alignment = TextAnchor.MiddleLeft;
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = (int)Theme.SmallSize - 6;
        label.ResizeTextMaxSize = (int)Theme.BodySize;
        label.RectTransform.OffsetMin = new Vector2(130, 0);
        label.RectTransform.OffsetMax = new Vector2(-90, 0);
        var glyph = Glyph(UiFactory.CreateText("Icon", button.Transform, icon, 50, TextAnchor.MiddleCenter));
        glyph.Color = Theme.Accent;
        glyph.RaycastTarget = false;
        Place(glyph.RectTransform, new Vector2(0f, 0.5f), new Vector2(90, 90), new Vector2(70, 0));
        var chevron = Glyph(UiFactory.CreateText("Chevron", button.Transform, Theme.Icons.ChevronRight, 34, TextAnchor.MiddleCenter));
        chevron.Color = Theme.TextMuted;
        chevron.RaycastTarget = false;
        Place(chevron.RectTransform, new Vector2(1f, 0.5f), new Vector2(60, 60), new Vector2(-50, 0));
        button.OnClick.AddListener(press);
        return button;
    }

    /// <summary>A muted line of text between rows (a panel's introduction).</summary>
    public Text Note(string name, string content, float height = 150f)
    {
        var text = UiFactory.CreateText(name, List, content, (int)Theme.SmallSize, TextAnchor.MiddleCenter);
        text.Color = Theme.TextMuted;
        text.RaycastTarget = false;
        text.LineSpacing = 1.15f;
        Place(text.RectTransform, new Vector2(0.5f, 1f), new Vector2(Width, height));
        return text;
    }
}

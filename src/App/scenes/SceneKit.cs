using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// The screen pieces every part of the AR scene is made of, in the theme's look: placing a rect,
/// bars along an edge, round icon buttons, the accent website pill and the themed slider.
/// </summary>
internal static class SceneKit
{
    /// <summary>Size of the round buttons on the layers' own bars.</summary>
    public const float BarButton = 120f;

    /// <summary>Centres a rect of <paramref name="size"/> on one anchor point, offset by <paramref name="position"/>.</summary>
    public static void Place(RectTransform rt, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }

    /// <summary>Stretches a rect along the bottom (or top) edge of its parent, <paramref name="height"/> tall.</summary>
    public static void Dock(RectTransform rt, bool bottom, float height)
    {
        var edge = bottom ? 0f : 1f;
        rt.AnchorMin = new Vector2(0, edge);
        rt.AnchorMax = new Vector2(1, edge);
        rt.Pivot = new Vector2(0.5f, edge);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A dark translucent bar along the bottom (or top) edge.</summary>
    public static Image Bar(Transform parent, string name, bool bottom, float height = Theme.BarHeight)
    {
        var bar = UiFactory.CreateImage(name, parent, Theme.Bar);
        Dock(bar.RectTransform, bottom, height);
        return bar;
    }

    /// <summary>Draws a text in the icon font, white.</summary>
    public static Text Glyph(Text text)
    {
        text.Font = Theme.Fonts.Icons;
        text.Color = Theme.Text;
        return text;
    }

    /// <summary>The caption a button was made with.</summary>
    public static Text Label(Button button) => button.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;

    /// <summary>A round button with a white icon; pressing darkens it.</summary>
    public static Button RoundButton(Transform parent, string name, string icon, Color color, Color pressed, float size, Color? disabled = null)
    {
        var button = UiFactory.CreateButton(name, parent, "", 24);
        var image = button.GetComponent<Image>()!;
        image.Color = Color.White;
        image.Sprite = ThemeSprites.Disc();
        button.Colors = new ColorBlock(color, color, pressed, color, disabled ?? color.WithAlpha(color.A * 0.45f));
        var label = Glyph(Label(button));
        label.Content = icon;
        label.FontSize = (int)(size * 0.42f);
        return button;
    }

    /// <summary>A dark round button whose icon follows its image's icon sprite (components swap the sprite).</summary>
    public static Button IconButton(Transform parent, string name, string glyph, float size)
    {
        var button = RoundButton(parent, name, glyph, Theme.RoundButton, Theme.RoundButtonPressed, size);
        var image = button.GetComponent<Image>()!;
        image.Sprite = ThemeIcons.Sprite(glyph);
        var icon = button.GameObject.AddComponent<IconLabel>();
        icon.image = image;
        icon.label = Label(button);
        return button;
    }

    /// <summary>A dark round button on a layer's bar, with a fixed icon.</summary>
    public static Button BarIconButton(Transform parent, string name, string icon) =>
        RoundButton(parent, name, icon, Theme.RoundButton, Theme.RoundButtonPressed, BarButton, Theme.Disabled);

    /// <summary>A learn-more button: the web icon and "Website" on an accent pill.</summary>
    public static GameObject WebsiteButton(Transform parent)
    {
        var button = PillButton(parent, "WebsiteButton", Theme.Icons.Web, "Website", Theme.Accent, Theme.AccentPressed, 104);
        button.OnClick.AddListener(button.GameObject.AddComponent<WebsiteButtonController>().Tap);
        return button.GameObject;
    }

    /// <summary>A pill 300 wide with an icon on its left and a bold caption.</summary>
    public static Button PillButton(Transform parent, string name, string icon, string caption, Color color, Color pressed, float height)
    {
        var button = UiFactory.CreateButton(name, parent, "", (int)Theme.SmallSize);
        button.GetComponent<Image>()!.Sprite = ThemeSprites.RoundedRect(300, (int)height, (int)height / 2);
        button.Colors = new ColorBlock(color, color, pressed, color, Theme.Disabled);
        var label = Label(button);
        label.Content = caption;
        label.Font = Theme.Fonts.Bold;
        label.Color = Theme.Text;
        label.RectTransform.OffsetMin = new Vector2(70, 0);
        var glyph = Glyph(UiFactory.CreateText("Icon", button.Transform, icon, (int)(Theme.IconSize * 0.8f), TextAnchor.MiddleCenter));
        glyph.RaycastTarget = false;
        Place(glyph.RectTransform, new Vector2(0, 0.5f), new Vector2(80, 80), new Vector2(60, 0));
        return button;
    }

    /// <summary>Colours a slider made by the factory: its track, an accent fill and a round handle.</summary>
    public static void Style(Slider slider, Color track, float handleWidth)
    {
        slider.Transform.Find("Background")!.GameObject.GetComponent<Image>()!.Color = track;
        slider.Transform.Find("Fill Area/Fill")!.GameObject.GetComponent<Image>()!.Color = Theme.Accent;
        var handle = slider.Transform.Find("Handle Slide Area/Handle")!.GameObject.GetComponent<Image>()!;
        handle.Sprite = ThemeSprites.Disc();
        handle.RectTransform.SizeDelta = new Vector2(handleWidth, 0);
    }
}

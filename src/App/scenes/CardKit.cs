using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using static Pellam.App.SceneKit;

namespace Pellam.App;

/// <summary>
/// The onboarding screens' pieces: a dimmed full screen with a rounded card in the middle, an
/// icon badge, a title, a body text and pill actions along the card's foot. Cards keep to the
/// narrower side of the screen so that they read in portrait and in landscape.
/// </summary>
internal static class CardKit
{
    public const float Width = 900f;
    public const float Inner = Width - 2 * Theme.CardPadding;

    /// <summary>A dimmed screen with a card <paramref name="height"/> tall: badge, title and an empty body; starts hidden.</summary>
    public static (GameObject Screen, Transform Card, Text Body) Screen(Transform parent, string name, string icon, string title, float height = 820f, Color? badge = null)
    {
        var screen = UiFactory.CreateImage(name, parent, new Color(0, 0, 0, 0.6f));
        screen.RectTransform.Stretch();
        var card = Card(screen.Transform, new Vector2(Width, height));
        Heading(card, icon, title, badge);
        // "PromptScreen" has "PromptText", and so on: scripts and tests find each by its own name.
        var body = UiFactory.CreateText(name.Replace("Screen", "Text", StringComparison.Ordinal), card, "", (int)Theme.BodySize, TextAnchor.UpperCenter);
        body.Color = Theme.TextMuted;
        body.LineSpacing = 1.15f;
        Place(body.RectTransform, new Vector2(0.5f, 1f), new Vector2(Inner, 230), new Vector2(0, -Theme.CardPadding - 370));
        screen.GameObject.SetActive(false);
        return (screen.GameObject, card, body);
    }

    /// <summary>A rounded card of the theme, centred.</summary>
    public static Transform Card(Transform parent, Vector2 size)
    {
        var card = UiFactory.CreateImage("Card", parent, Theme.Card, ThemeSprites.RoundedRect((int)size.X, (int)size.Y, (int)Theme.CornerRadius));
        Place(card.RectTransform, new Vector2(0.5f, 0.5f), size);
        card.GameObject.AddComponent<FitOnScreen>();
        return card.Transform;
    }

    /// <summary>The card's head: a round badge with the icon and the bold title under it.</summary>
    public static Text Heading(Transform card, string icon, string title, Color? badge = null)
    {
        Badge(card, icon, badge ?? Theme.Accent, -Theme.CardPadding - 70);
        var heading = UiFactory.CreateText("Title", card, title, (int)Theme.TitleSize, TextAnchor.MiddleCenter);
        heading.Font = Theme.Fonts.Bold;
        heading.Color = Theme.Text;
        Place(heading.RectTransform, new Vector2(0.5f, 1f), new Vector2(Inner, 90), new Vector2(0, -Theme.CardPadding - 200));
        return heading;
    }

    /// <summary>A round badge with a white glyph, centred at <paramref name="y"/> from the card's top.</summary>
    public static void Badge(Transform card, string icon, Color color, float y)
    {
        var disc = UiFactory.CreateImage("Badge", card, color, ThemeSprites.Disc());
        disc.RaycastTarget = false;
        Place(disc.RectTransform, new Vector2(0.5f, 1f), new Vector2(140, 140), new Vector2(0, y));
        var glyph = Glyph(UiFactory.CreateText("Icon", disc.Transform, icon, 64, TextAnchor.MiddleCenter));
        glyph.RaycastTarget = false;
        glyph.RectTransform.Stretch();
    }

    /// <summary>A pill action along the card's foot: column −1 left, 0 centre (wide), 1 right; row 0 is the lowest.</summary>
    public static Button Action(Transform card, string name, string label, int column, Color color, int row = 0)
    {
        var button = UiFactory.CreateButton(name, card, label, (int)Theme.BodySize);
        var width = column == 0 ? Inner : (Inner - Theme.Spacing) / 2;
        var image = button.GetComponent<Image>()!;
        image.Sprite = ThemeSprites.RoundedRect((int)width, (int)Theme.ControlHeight, (int)Theme.ControlHeight / 2);
        image.Color = Color.White;
        button.Colors = new ColorBlock(color, color, Darker(color), color, Theme.Disabled);
        var caption = Label(button);
        caption.Color = Theme.Text;
        caption.Font = Theme.Fonts.Bold;
        Place(button.RectTransform, new Vector2(0.5f, 0f), new Vector2(width, Theme.ControlHeight),
            new Vector2(column * (width + Theme.Spacing) / 2, Theme.CardPadding + Theme.ControlHeight / 2 + row * (Theme.ControlHeight + Theme.Spacing / 2)));
        return button;
    }

    private static Color Darker(Color c) => new(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f, c.A);
}

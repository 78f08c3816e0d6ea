using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using static Pellam.App.CardKit;
using static Pellam.App.SceneKit;

namespace Pellam.App;

/// <summary>
/// Builds the full-screen language selector "LanguageSelection" under the main canvas: two
/// choices, each named in its own language with a check mark, and the OK button whose caption the
/// selector sets. It draws over the other screens with a canvas of its own; it starts hidden.
/// </summary>
internal static class LanguageSelectionBuilder
{
    public static LanguageSelection Build(Canvas mainCanvas, TutorialVideo tutorial)
    {
        var root = UiFactory.CreateImage("LanguageSelection", mainCanvas.Transform, Theme.Card.WithAlpha(1f));
        root.RectTransform.Stretch();
        var canvas = root.GameObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 9;
        var selection = root.GameObject.AddComponent<LanguageSelection>();
        selection.tutorialVideo = tutorial;

        var card = Card(root.Transform, new Vector2(Width, 1120));
        var title = Heading(card, Theme.Icons.Web, "Choose your language");
        title.ResizeTextForBestFit = true;
        title.ResizeTextMaxSize = (int)Theme.TitleSize;
        title.ResizeTextMinSize = (int)Theme.BodySize;

        var english = Choice(card, "EnglishButton", "English", 0, out selection.english_selected);
        english.OnClick.AddListener(selection.EnglishSelected);
        var spanish = Choice(card, "SpanishButton", "Español", 1, out selection.spanish_selected);
        spanish.OnClick.AddListener(selection.SpanishSelected);

        var ok = Action(card, "OkButton", LanguageSelection.OkEnglish, 0, Theme.Accent);
        ok.OnClick.AddListener(selection.OKPressed);
        selection.OkText = Label(ok);
        root.GameObject.SetActive(false);
        return selection;
    }

    /// <summary>A wide row with the language's own name and a check mark that the selector switches.</summary>
    private static Button Choice(Transform card, string name, string caption, int index, out GameObject? mark)
    {
        var button = UiFactory.CreateButton(name, card, "", (int)Theme.BodySize);
        var image = button.GetComponent<Image>()!;
        image.Sprite = ThemeSprites.RoundedRect((int)Inner, 150, 28);
        image.Color = Color.White;
        // The marked choice takes no press (choosing it again would change nothing) and looks as before.
        button.Colors = new ColorBlock(Theme.Field, Theme.Field, Theme.CardLine, Theme.Field, Theme.Field);
        Place(button.RectTransform, new Vector2(0.5f, 1f), new Vector2(Inner, 150), new Vector2(0, -Theme.CardPadding - 380 - index * 190));
        var label = Label(button);
        label.Content = caption;
        label.Font = Theme.Fonts.Bold;
        label.Color = Theme.Text;
        label.Alignment = TextAnchor.MiddleLeft;
        label.RectTransform.OffsetMin = new Vector2(56, 0);
        var check = UiFactory.CreateImage("Selected", button.Transform, Theme.Accent, ThemeSprites.Disc());
        check.RaycastTarget = false;
        Place(check.RectTransform, new Vector2(1f, 0.5f), new Vector2(84, 84), new Vector2(-80, 0));
        var glyph = Glyph(UiFactory.CreateText("Icon", check.Transform, Theme.Icons.Check, 44, TextAnchor.MiddleCenter));
        glyph.RaycastTarget = false;
        glyph.RectTransform.Stretch();
        check.GameObject.SetActive(false);
        mark = check.GameObject;
        var inert = button.GameObject.AddComponent<InertWhileShown>();
        inert.shown = mark;
        inert.button = button;
        return button;
    }
}

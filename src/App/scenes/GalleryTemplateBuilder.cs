using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using static Pellam.App.SceneKit;

namespace Pellam.App;

/// <summary>Builds the gallery template the dispatcher copies for each gallery trigger.</summary>
internal static class GalleryTemplateBuilder
{
    /// <summary>
    /// The gallery template, kept out of sight: a full-screen panel with the paging view
    /// ("SnapRect" and its content), the dots row ("PageContent"), the caption bar with the
    /// counter and the close control ("Caption"), the previous/next buttons ("ButtonContent"),
    /// and the page and dot templates, switched off.
    /// </summary>
    public static GameObject Build()
    {
        // Opaque: the pictures are the whole screen, nothing of the AR view shows through.
        var root = UiFactory.AddImage(UiFactory.CreateRect("Gallery", null).GameObject, Theme.Card.WithAlpha(1f));
        root.GameObject.SetActive(false);
        root.RectTransform.Stretch();
        var gallery = root.GameObject.AddComponent<GalleryManager>();

        // The paging view clips to itself and scrolls its first child, the row of pages. Its own
        // clear image catches drags where a page has no picture yet.
        var snap = UiFactory.CreateRect("SnapRect", root.Transform);
        snap.Stretch();
        UiFactory.AddImage(snap.GameObject, Color.Clear);
        snap.GameObject.AddComponent<RectMask>();
        var content = UiFactory.CreateRect("Content", snap.Transform);
        var view = snap.GameObject.AddComponent<ScrollRect>();
        view.Content = content;
        view.Horizontal = true;
        view.Vertical = false;
        var swipe = snap.GameObject.AddComponent<SwipeSnapRect>();

        var dots = UiFactory.CreateRect("PageContent", root.Transform);
        Dock(dots, bottom: true, Theme.BarHeight);
        var bar = UiFactory.CreateImage("Bar", dots.Transform, Theme.Bar);
        bar.RectTransform.Stretch();
        var row = UiFactory.CreateRect("Row", bar.Transform);
        row.Stretch();
        var dotRow = UiFactory.CreateRect("Dots", row.Transform);
        dotRow.Stretch();
        dotRow.GameObject.AddComponent<RowLayout>();
        swipe.pageSelectionIcons = dotRow.Transform;
        swipe.selectedPage = ThemeSprites.Disc(34);
        swipe.unselectedPage = ThemeSprites.Disc(20);

        var caption = Bar(root.Transform, "Caption", bottom: false);
        var title = UiFactory.CreateText("Title", caption.Transform, "0 of 0", (int)Theme.BodySize, TextAnchor.MiddleCenter);
        title.RectTransform.Stretch();
        title.Color = Theme.Text;
        title.RaycastTarget = false;
        gallery.title = title;
        // The same close button, in the same corner, as the full-screen picture's.
        var close = BarIconButton(caption.Transform, "CloseButton", Theme.Icons.Close);
        Place(close.RectTransform, new Vector2(0, 0.5f), new Vector2(BarButton, BarButton), new Vector2(Theme.Spacing + BarButton / 2, 0));
        // Putting the gallery away closes it (the copy gets its own listener aimed at itself).
        var galleryObject = root.GameObject;
        close.OnClick.AddListener(() => galleryObject.SetActive(false));

        // Previous and next at the middle of the sides; the paging view wires their clicks.
        var buttons = UiFactory.CreateRect("ButtonContent", root.Transform);
        buttons.Stretch();
        var previous = RoundButton(buttons.Transform, "PreviousButton", Theme.Icons.ChevronLeft, Theme.RoundButton, Theme.RoundButtonPressed, Theme.RoundButtonSize);
        Place(previous.RectTransform, new Vector2(0, 0.5f), new Vector2(Theme.RoundButtonSize, Theme.RoundButtonSize), new Vector2(Theme.Spacing + Theme.RoundButtonSize / 2, 0));
        var next = RoundButton(buttons.Transform, "NextButton", Theme.Icons.ChevronRight, Theme.RoundButton, Theme.RoundButtonPressed, Theme.RoundButtonSize);
        Place(next.RectTransform, new Vector2(1, 0.5f), new Vector2(Theme.RoundButtonSize, Theme.RoundButtonSize), new Vector2(-Theme.Spacing - Theme.RoundButtonSize / 2, 0));
        swipe.prevButton = previous.GameObject;
        swipe.nextButton = next.GameObject;

        var templates = UiFactory.CreateRect("Templates", root.Transform);
        templates.GameObject.SetActive(false);
        gallery.itemPrefab = Page(templates.Transform);
        var dot = UiFactory.CreateImage("Dot", templates.Transform, Theme.Text, ThemeSprites.Disc(20));
        dot.RaycastTarget = false;
        dot.SetNativeSize();
        gallery.pagePrefab = dot.GameObject;
        return root.GameObject;
    }

    /// <summary>One page: the picture on the page itself, the loading indicator (first child) and the caption (second).</summary>
    private static GameObject Page(Transform parent)
    {
        var page = UiFactory.CreateImage("Page", parent, Color.White);
        page.PreserveAspect = true;
        page.Enabled = false;
        var loader = UiFactory.CreateImage("Loader", page.Transform, Color.White, AudioImageArt.SpinnerSprites()[0]);
        Place(loader.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(180, 180));
        var caption = UiFactory.CreateText("Caption", page.Transform, "", (int)Theme.BodySize, TextAnchor.MiddleCenter);
        caption.Color = Theme.Text;
        caption.Font = Theme.Fonts.Bold;
        caption.RaycastTarget = false;
        Dock(caption.RectTransform, bottom: true, 120);
        caption.RectTransform.AnchoredPosition = new Vector2(0, Theme.BarHeight + Theme.Spacing);
        var item = page.GameObject.AddComponent<SwipeSnapRectImage>();
        item.frames = AudioImageArt.SpinnerSprites();
        return page.GameObject;
    }
}

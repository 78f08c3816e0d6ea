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
    /// counter and the close control ("Caption") and the previous/next buttons ("ButtonContent").
    /// </summary>
    public static GameObject Build()
    {
        var root = UiFactory.AddImage(UiFactory.CreateRect("Gallery", null).GameObject, Theme.Card);
        root.GameObject.SetActive(false);
        root.RectTransform.Stretch();
        var gallery = root.GameObject.AddComponent<GalleryManager>();

        // The paging view clips to itself and scrolls its first child, the row of pages.
        var snap = UiFactory.CreateRect("SnapRect", root.Transform);
        snap.Stretch();
        snap.GameObject.AddComponent<RectMask>();
        var content = UiFactory.CreateRect("Content", snap.Transform);
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0.5f, 0.5f);
        var view = snap.GameObject.AddComponent<ScrollRect>();
        view.Content = content;
        view.Horizontal = true;
        view.Vertical = false;

        var dots = UiFactory.CreateRect("PageContent", root.Transform);
        Dock(dots, bottom: true, Theme.BarHeight);
        var bar = UiFactory.CreateImage("Bar", dots.Transform, Theme.Bar);
        bar.RectTransform.Stretch();
        var row = UiFactory.CreateRect("Row", bar.Transform);
        row.Stretch();
        UiFactory.CreateRect("Dots", row.Transform).Stretch();

        var caption = Bar(root.Transform, "Caption", bottom: false);
        var title = UiFactory.CreateText("Title", caption.Transform, "0 of 0", (int)Theme.BodySize, TextAnchor.MiddleCenter);
        title.RectTransform.Stretch();
        title.Color = Theme.Text;
        title.RaycastTarget = false;
        gallery.title = title;
        var close = UiFactory.CreateButton("CloseButton", caption.Transform, Theme.Icons.Close, (int)Theme.IconSize);
        var closeRect = close.RectTransform;
        closeRect.AnchorMin = closeRect.AnchorMax = new Vector2(1, 0.5f);
        closeRect.Pivot = new Vector2(1, 0.5f);
        closeRect.SizeDelta = new Vector2(Theme.RoundButtonSize, Theme.RoundButtonSize);
        closeRect.AnchoredPosition = new Vector2(-Theme.Spacing, 0);
        close.GetComponent<Image>()!.Color = Color.Clear;
        Glyph(Label(close));
        // Putting the gallery away closes it (the copy gets its own listener aimed at itself).
        var galleryObject = root.GameObject;
        close.OnClick.AddListener(() => galleryObject.SetActive(false));

        var buttons = UiFactory.CreateRect("ButtonContent", root.Transform);
        buttons.Stretch();
        return root.GameObject;
    }
}

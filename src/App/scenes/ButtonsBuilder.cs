/*
 * Builds two groups of on-screen buttons for a trigger: the custom button, with one object for
 * each shape, and the buy and learn pills. Build creates a root for each group through Pinned,
 * which attaches the component that holds the trackable and the point to follow. The controllers
 * sit on those roots and receive the button objects in their fields. Shapes and pills start
 * inactive, so nothing shows until they are activated.
 */
using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.AR;
using static Pellam.App.SceneKit;

namespace Pellam.App;

/// <summary>The trigger's on-screen buttons: the custom button in its four shapes, and the buy and learn buttons.</summary>
internal sealed record TriggerButtons(CustomButtonController Custom, ActionButtonsController Actions);

/// <summary>Builds the custom button and the buy and learn buttons, pinned on the screen below the tracked trigger.</summary>
internal static class ButtonsBuilder
{
    /// <summary>Where the on-screen buttons of a trigger sit: just below the print's lower edge.</summary>
    private static readonly Vector3 ButtonSpot = new(0, 0, -0.72f);

    /// <summary>
    /// The trackable may be null; it is passed on unchanged to both roots.
    /// </summary>
    public static TriggerButtons Build(Transform canvas, TrackableBehaviour? trackable) =>
        new(BuildCustomButton(canvas, trackable), BuildActionButtons(canvas, trackable));

    /// <summary>A screen rect that follows the tracked trigger's lower edge.</summary>
    private static RectTransform Pinned(Transform canvas, string name, Vector2 size, TrackableBehaviour? trackable)
    {
        var root = UiFactory.CreateRect(name, canvas);
        // A starting place in the lower middle of the screen. Both groups get this anchor and the
        // same trigger point, so they share one spot.
        Place(root, new Vector2(0.5f, 0.3f), size);
        var pin = root.GameObject.AddComponent<TriggerPinnedUi>();
        pin.trackable = trackable;
        pin.triggerPoint = ButtonSpot;
        return root;
    }

    /// <summary>
    /// The root and the holder stay active and only the shapes are hidden, so activating one shape
    /// is enough to show it.
    /// </summary>
    private static CustomButtonController BuildCustomButton(Transform canvas, TrackableBehaviour? trackable)
    {
        var root = Pinned(canvas, "CustomButtons", new Vector2(480, 240), trackable);
        var custom = root.GameObject.AddComponent<CustomButtonController>();
        custom.defaultBackgroundColor = Theme.Accent;
        custom.defaultTextColor = Theme.Text;

        var holder = UiFactory.CreateRect("customButton", root.Transform);
        holder.Stretch();
        custom.customButton = holder.GameObject;
        custom.CircleButton = ShapeButton(holder.Transform, "CircleButton", ThemeSprites.Disc(), new Vector2(230, 230));
        custom.RectangleButton = ShapeButton(holder.Transform, "RectangleButton", ThemeSprites.RoundedRect(220, 80, 10), new Vector2(440, 160));
        custom.SquareButton = ShapeButton(holder.Transform, "SquareButton", ThemeSprites.RoundedRect(128, 128, 14), new Vector2(220, 220));
        // A radius of 40 is half the height of 80, which gives round ends. The size of 440 by 160
        // keeps the sprite's proportions, twice 220 by 80, so the ends are not distorted.
        custom.CapsuleButton = ShapeButton(holder.Transform, "CapsuleButton", ThemeSprites.RoundedRect(220, 80, 40), new Vector2(440, 160));
        return custom;
    }

    /// <summary>A shape of the custom button: its picture takes the trigger's colour, its caption the trigger's text.</summary>
    private static GameObject ShapeButton(Transform parent, string name, Sprite sprite, Vector2 size)
    {
        // A plain image with a caption; no button component or click handler is attached here.
        var image = UiFactory.CreateImage(name, parent, Theme.Accent, sprite);
        Place(image.RectTransform, new Vector2(0.5f, 0.5f), size);
        var label = UiFactory.CreateText("Text", image.Transform, "", (int)Theme.BodySize, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        // The insets keep the caption off the shape's edge: a rectangle of 440 by 160 leaves 404
        // by 140 for the text. Best fit then picks a size between the two limits below, so a long
        // caption shrinks.
        label.RectTransform.OffsetMin = new Vector2(18, 10);
        label.RectTransform.OffsetMax = new Vector2(-18, -10);
        label.Font = Theme.Fonts.Bold;
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = (int)Theme.SmallSize - 10;
        label.ResizeTextMaxSize = (int)Theme.BodySize;
        // The caption lets touches through to the shape's image.
        label.RaycastTarget = false;
        image.GameObject.SetActive(false);
        return image.GameObject;
    }

    private static ActionButtonsController BuildActionButtons(Transform canvas, TrackableBehaviour? trackable)
    {
        var root = Pinned(canvas, "ActionButtons", new Vector2(480, 160), trackable);
        // The controller must exist before the pills, since their click handlers are its methods.
        var actions = root.GameObject.AddComponent<ActionButtonsController>();
        actions.buyButton = PillButton(root.Transform, "BuyButton", Theme.Icons.Cart, "Buy now", actions.OpenBuyButtonUrl);
        actions.learnButton = PillButton(root.Transform, "LearnButton", Theme.Icons.Info, "Learn more", actions.OpenLearnButtonUrl);
        // The root is inactive as well as each pill, so both the root and a pill must be activated
        // before that pill shows.
        root.GameObject.SetActive(false);
        return actions;
    }

    /// <summary>An accent pill with a white icon before its caption.</summary>
    private static GameObject PillButton(Transform parent, string name, string icon, string caption, Action onClick)
    {
        var button = UiFactory.CreateButton(name, parent, caption, (int)Theme.BodySize);
        var image = button.GetComponent<Image>()!;
        // White, so that the accent comes from the button's state colours alone and is not tinted
        // a second time.
        image.Color = Color.White;
        image.Sprite = ThemeSprites.RoundedRect(220, 80, 40);
        button.Colors = new ColorBlock(Theme.Accent, Theme.Accent, Theme.AccentPressed, Theme.Accent, Theme.Disabled);
        // Both pills are placed on the root's centre, so they lie over each other if both are
        // active.
        Place(button.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(440, 140));
        var label = Label(button);
        label.Font = Theme.Fonts.Bold;
        label.Color = Theme.Text;
        label.Alignment = TextAnchor.MiddleCenter;
        // Of the 440 units, 90 on the left and 30 on the right are kept free, so the caption is
        // centred in the remaining 320, 30 to the right of the pill's middle. The icon starts at
        // 48, which leaves it 42 before the caption's area.
        label.RectTransform.OffsetMin = new Vector2(90, 0);
        label.RectTransform.OffsetMax = new Vector2(-30, 0);
        // The icon is a piece of text laid over the whole pill, so it must let touches through to
        // the button.
        var glyph = Glyph(UiFactory.CreateText("Icon", button.Transform, icon, (int)Theme.BodySize, TextAnchor.MiddleLeft));
        glyph.RaycastTarget = false;
        glyph.RectTransform.Stretch();
        glyph.RectTransform.OffsetMin = new Vector2(48, 0);
        button.OnClick.AddListener(onClick);
        button.GameObject.SetActive(false);
        return button.GameObject;
    }
}

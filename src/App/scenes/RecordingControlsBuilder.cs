using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.Localization;
using static Pellam.App.SceneKit;

namespace Pellam.App;

/// <summary>The two sets of recording controls and the switch that decides whether the minimized set comes with a found trigger.</summary>
internal sealed record RecordingControlsUi(
    GameObject Full,
    RecordingController FullController,
    GameObject Minimized,
    RecordingController MinimizedController,
    GameObject ExpandButton,
    GameObject CloseButton,
    RecordExperienceController Switch);

/// <summary>
/// Builds, on the main canvas: the full recording controls (a bottom bar with the thumbnail,
/// gallery, photo, record / stop, flash, share and close), the minimized controls (record /
/// stop, photo and the button that opens the full bar, down the left edge), and the
/// recording-controls switch at the top left. Both sets start hidden; the dispatcher shows them.
/// </summary>
internal static class RecordingControlsBuilder
{
    private const float RecordSize = 168f;

    public static RecordingControlsUi Build(Transform canvas)
    {
        var (full, fullController, close) = BuildFull(canvas);
        var (minimized, minimizedController, expand) = BuildMinimized(canvas);
        return new RecordingControlsUi(full, fullController, minimized, minimizedController, expand, close, BuildSwitch(canvas));
    }

    private static (GameObject, RecordingController, GameObject) BuildFull(Transform canvas)
    {
        var bar = Bar(canvas, "RecordingControls", bottom: true, height: Theme.BarHeight + 40);
        // Inactive before the controller is added, so that it wakes with its references in place.
        bar.GameObject.SetActive(false);
        var controller = bar.GameObject.AddComponent<RecordingController>();
        var row = bar.Transform;
        float X(int slot) => -450 + slot * 150;

        var thumbnail = UiFactory.CreateImage("Thumbnail", row, Color.White);
        thumbnail.RaycastTarget = false;
        Place(thumbnail.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2(X(0), 0));
        controller.thumbnail = thumbnail;

        var gallery = BarIconButton(row, "GalleryButton", Theme.Icons.Image);
        Place(gallery.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(BarButton, BarButton), new Vector2(X(1), 0));
        gallery.OnClick.AddListener(controller.GalleryOpen);

        var photo = BarIconButton(row, "ImageButton", Theme.Icons.Camera);
        Place(photo.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(BarButton, BarButton), new Vector2(X(2), 0));
        photo.OnClick.AddListener(controller.CapturePicture);
        controller.ImageButton = photo;

        RecordButtons(row, controller, new Vector2(0, 0), RecordSize, "");

        var flash = FlashButton(row, controller);
        Place(flash.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(BarButton, BarButton), new Vector2(X(4), 0));

        var share = BarIconButton(row, "ShareButton", Theme.Icons.Share);
        Place(share.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(BarButton, BarButton), new Vector2(X(5), 0));
        share.OnClick.AddListener(controller.ShareVideo);

        var close = BarIconButton(row, "CloseRecordingControls", Theme.Icons.Close);
        Place(close.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(BarButton, BarButton), new Vector2(X(6), 0));

        return (bar.GameObject, controller, close.GameObject);
    }

    private static (GameObject, RecordingController, GameObject) BuildMinimized(Transform canvas)
    {
        var column = UiFactory.CreateImage("RecordingControlsMinimized", canvas, Theme.Bar);
        column.Sprite = ThemeSprites.RoundedRect(100, 300, 50);
        Place(column.RectTransform, new Vector2(0f, 0.5f), new Vector2(BarButton + 40, 3 * BarButton + 80), new Vector2(Theme.Spacing + BarButton / 2 + 20, 0));
        column.GameObject.SetActive(false);
        var controller = column.GameObject.AddComponent<RecordingController>();
        var t = column.Transform;
        RecordButtons(t, controller, new Vector2(0, BarButton + 10), BarButton, "Mini");

        var photo = BarIconButton(t, "MiniImageButton", Theme.Icons.Camera);
        Place(photo.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(BarButton, BarButton));
        photo.OnClick.AddListener(controller.CapturePicture);
        controller.ImageButton = photo;

        var expand = BarIconButton(t, "ExpandRecordingControls", Theme.Icons.Expand);
        Place(expand.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(BarButton, BarButton), new Vector2(0, -(BarButton + 10)));

        return (column.GameObject, controller, expand.GameObject);
    }

    /// <summary>The red record button and the stop button that takes its place while recording.</summary>
    private static void RecordButtons(Transform parent, RecordingController controller, Vector2 at, float size, string prefix)
    {
        var start = RoundButton(parent, prefix + "VideoStartButton", Theme.Icons.Record, Theme.Recording, Theme.Recording.WithAlpha(0.7f), size);
        Place(start.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(size, size), at);
        start.OnClick.AddListener(controller.StartRecording);
        var stop = RoundButton(parent, prefix + "VideoStopButton", Theme.Icons.Stop, Theme.Recording, Theme.Recording.WithAlpha(0.7f), size);
        Place(stop.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(size, size), at);
        stop.OnClick.AddListener(controller.StopRecording);
        stop.Interactable = false;
        stop.GameObject.SetActive(false);
        controller.VideoStartButton = start.GameObject;
        controller.VideoStopButton = stop.GameObject;
    }

    /// <summary>The flash button: its look ("flash-off" round, "flash-on" square) and its "OFF"/"ON" label swap on each press.</summary>
    private static Button FlashButton(Transform parent, RecordingController controller)
    {
        var off = ThemeSprites.Disc();
        var on = ThemeSprites.RoundedRect(128, 128, 36);
        controller.flashButton = [Copy(off, "flash-off"), Copy(on, "flash-on")];
        var button = UiFactory.CreateButton("FlashButton", parent, "OFF", (int)Theme.SmallSize - 8);
        var image = button.GetComponent<Image>()!;
        image.Sprite = controller.flashButton[0];
        button.Colors = new ColorBlock(Theme.RoundButton, Theme.RoundButton, Theme.RoundButtonPressed, Theme.RoundButton, Theme.Disabled);
        var label = Label(button);
        label.Color = Theme.Text;
        label.Font = Theme.Fonts.Bold;
        label.RectTransform.OffsetMax = new Vector2(0, -60);
        var icon = Glyph(UiFactory.CreateText("Icon", button.Transform, Theme.Icons.Flash, (int)Theme.IconSize - 10, TextAnchor.MiddleCenter));
        icon.RaycastTarget = false;
        Place(icon.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(80, 60), new Vector2(0, 18));
        button.OnClick.AddListener(() =>
        {
            controller.FlashButton(button);
            FollowCaption(label);
        });
        return button;
    }

    /// <summary>The controller words the mark in English; the label takes the new mark's key, so it reads in the current language and follows later changes.</summary>
    private static void FollowCaption(Text label)
    {
        if (label.GetComponent<LocalizedText>() is { localization: { } localization } bound && localization.KeyOf(label.Content) is { } key)
            bound.Bind(localization, key);
    }

    private static Sprite Copy(Sprite s, string name) => new(s.Texture, s.Region, s.Pivot, s.PixelsPerUnit) { Name = name };

    /// <summary>The switch: on, a found trigger brings the minimized recording controls.</summary>
    private static RecordExperienceController BuildSwitch(Transform canvas)
    {
        var button = IconButton(canvas, "RecordExperience", Theme.Icons.ToggleOff, Theme.RoundButtonSize);
        // Beside the back button's place at the top left.
        Place(button.RectTransform, new Vector2(0f, 1f), new Vector2(Theme.RoundButtonSize, Theme.RoundButtonSize),
            new Vector2(2 * Theme.Spacing + 1.5f * Theme.RoundButtonSize, -(Theme.Spacing + Theme.RoundButtonSize / 2)));
        var caption = UiFactory.CreateText("Caption", button.Transform, "REC", (int)Theme.SmallSize - 10, TextAnchor.MiddleCenter);
        caption.Color = Theme.TextMuted;
        caption.RaycastTarget = false;
        Place(caption.RectTransform, new Vector2(0.5f, 0f), new Vector2(160, 40), new Vector2(0, -24));
        var controller = button.GameObject.AddComponent<RecordExperienceController>();
        controller.OnButton = ThemeIcons.Sprite(Theme.Icons.ToggleOn);
        controller.OffButton = ThemeIcons.Sprite(Theme.Icons.ToggleOff);
        controller.RecordExperience = button.GameObject;
        button.OnClick.AddListener(controller.ToggleSwitch);
        return controller;
    }
}

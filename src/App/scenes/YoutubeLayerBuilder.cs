/*
 * Builds the objects of the YouTube video in code and wires them to a single YoutubePlayer, which
 * decides later what is shown. Build is the entry point: it makes the trigger surface first,
 * because the stream found there feeds both the player and the layer controller, then has the
 * private helpers add the trigger controls, the 2D panel and the full-screen view. Each helper
 * receives the player and stores references in it or hands them back for Build to store. They also
 * share one list, to which each view adds its ExpandController, and Build returns that list with
 * the components.
 */
using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;
using Pellam.Platform.YouTube;
using static Pellam.App.SceneKit;
using static Pellam.App.WorldKit;

namespace Pellam.App;

/// <summary>The YouTube video: the player component, the YouTube layer on its object, and the controls that need the dispatcher.</summary>
internal sealed record YoutubeLayer(YoutubePlayer Player, Pellam.YoutubeVideoController Layer, IReadOnlyList<ExpandController> ExpandButtons, AndroidVideoResult NativeResult);

/// <summary>
/// Builds the YouTube video: the surface over the trigger with its player and sound, the
/// on-trigger sound and expand buttons, the 2D panel with its bar, the full-screen picture with
/// the player's control bar (pause, times, seek bar, quality, sound, back to the trigger), the
/// loading indicator, the message for a video that cannot play and the website button.
/// </summary>
internal static class YoutubeLayerBuilder
{
    public static YoutubeLayer Build(Transform trigger, Canvas canvas, Transform backButton)
    {
        // A film plays once, to its end.
        var (layer, surface, _, stream, aspect) = VideoKit.Surface("YoutubePlayer", trigger, canvas, looping: false);
        // The picture on the trigger starts disabled, so building the layer shows nothing by
        // itself.
        surface.Enabled = false;
        var player = layer.AddComponent<YoutubePlayer>();
        player.videoPlayer = stream;
        var youtube = layer.AddComponent<Pellam.YoutubeVideoController>();
        // The player and the layer controller must hold the same stream, or one would steer a
        // video that the other does not see.
        youtube.attachedPlayer = stream;
        // Filled by the three helpers in call order: the trigger's expand button, the panel's,
        // then the full-screen button that goes back.
        var expands = new List<ExpandController>();

        Build3DControls(trigger, layer, player, expands);

        // One panel goes to three holders: the player, the layer controller and the aspect
        // component. A replacement panel has to be set in all of them.
        var (panel, controls2D) = BuildPanel(canvas, backButton, player, expands);
        player.Video2D = panel;
        player.Youtube2DControls = controls2D;
        youtube.video = panel;
        aspect.video = panel;

        // The player gets the whole full-screen root, black background included, while the layer
        // controller gets just the picture inside it.
        var (full, picture) = BuildFullScreen(canvas, backButton, player, expands);
        player.VideoFullScreen = full;
        youtube.FullScreenVideo = picture;

        var loader = VideoKit.Loader(canvas, "YoutubeLoader");
        player.loader = loader;
        youtube.Loader = loader;

        // The message is written once here and its box left inactive. The player receives both the
        // text and the box, so it can change the words or switch the whole message on.
        var status = UiFactory.CreateImage("YoutubeStatus", canvas.Transform, Theme.Bar);
        Place(status.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(900, 140));
        var statusText = UiFactory.CreateText("Text", status.Transform, YoutubePlayer.UnavailableText, (int)Theme.BodySize, TextAnchor.MiddleCenter);
        statusText.Font = Theme.Fonts.Regular;
        statusText.Color = Theme.Text;
        statusText.RaycastTarget = false;
        statusText.RectTransform.Stretch();
        status.GameObject.SetActive(false);
        player.statusText = statusText;
        player.statusPanel = status.GameObject;

        var website = VideoKit.WebsiteButton(canvas, backButton, "YoutubeWebsiteButton");
        player.websiteButton = website;
        youtube.WebsiteButton = website;

        // Lives on an object of its own, outside the trigger and the canvas, so hiding either does
        // not deactivate it. It is returned unwired for the caller to connect.
        var result = new GameObject("AndroidVideoResult").AddComponent<AndroidVideoResult>();
        return new YoutubeLayer(player, youtube, expands, result);
    }

    /// <summary>Sound and expand beside the picture on the trigger, shown and hidden by a tap on the picture.</summary>
    private static void Build3DControls(Transform trigger, GameObject layer, YoutubePlayer player, List<ExpandController> expands)
    {
        // The group is inactive before its controls are added, so they appear together when the
        // group is switched on, through the reference the player keeps.
        var group = new GameObject("Youtube3DControls");
        group.Transform.SetParent(trigger, false);
        group.SetActive(false);
        player.Youtube3DControls = group;

        GameObject Control(string name, string glyph, float x)
        {
            // Shown and hidden with their group.
            var (c, _) = VideoKit.Control(name, glyph, group.Transform, layer, x, stand: true);
            // Sets the control's own flag only: it stays unseen while the group is inactive, and
            // from then on the group's switch alone decides.
            c.SetActive(true);
            return c;
        }

        var sound = Control("YoutubeSound3D", Theme.Icons.Sound, -1.3f).AddComponent<SoundController>();
        sound.player = player;
        // These materials come from the shared cache under the key of icon and no draw order, so a
        // change to one would show on every control using that icon the same way.
        sound.MuteMaterial = IconMaterial(Theme.Icons.Mute);
        sound.UnmuteMaterial = IconMaterial(Theme.Icons.Sound);
        var expand = Control("YoutubeExpand3D", Theme.Icons.Expand, 1.3f).AddComponent<ExpandController>();
        expand.player = player;
        expands.Add(expand);
        // The play toggle's 3D form, between the two.
        var play = Control("YoutubePlayPause3D", Theme.Icons.Pause, 0f).AddComponent<PlayPauseController>();
        play.player = player;
        play.PlayMaterial = IconMaterial(Theme.Icons.Play);
        play.PauseMaterial = IconMaterial(Theme.Icons.Pause);
    }

    /// <summary>The 2D panel while the trigger is out of view; a tap on it shows or hides its bar.</summary>
    private static (RawImage Panel, GameObject Controls) BuildPanel(Canvas canvas, Transform backButton, YoutubePlayer player, List<ExpandController> expands)
    {
        var panel = UiFactory.CreateRawImage("YoutubeVideo2D", canvas.Transform);
        panel.GameObject.SetActive(false);
        VideoKit.BelowBackButton(backButton, panel.GameObject);
        panel.Color = Color.White;
        // 939 by 528 is a 16:9 frame (939 / 528 is about 1.778), set 120 above the canvas centre.
        Place(panel.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(939, 528), new Vector2(0, 120));
        // The bar is a child of the panel, so it disappears with it but keeps its own active flag
        // meanwhile.
        var row = Bar(panel.Transform, "Youtube2DControls", bottom: true, Theme.BarHeight * 0.8f);
        // Hidden until the panel is tapped, like the trigger video's bar.
        row.GameObject.SetActive(false);
        var tap = panel.GameObject.AddComponent<Button>();
        // Without a transition the press does not tint the video picture, which shares the object
        // with this button.
        tap.Transition = SelectableTransition.None;
        tap.OnClick.AddListener(() => row.GameObject.SetActive(!row.GameObject.ActiveSelf));
        var size = Theme.RoundButtonSize * 0.82f;
        // The x is a share of the bar's width, so 0.2, 0.5 and 0.8 keep the three buttons
        // symmetrical about the middle at any width.
        Button RowButton(string name, string glyph, float x)
        {
            var b = IconButton(row.Transform, name, glyph, size);
            Place(b.RectTransform, new Vector2(x, 0.5f), new Vector2(size, size));
            return b;
        }
        // The play toggle's 2D form: its look follows the player each time the row shows, and its own taps.
        var playButton = RowButton("YoutubePlayPause2D", Theme.Icons.Pause, 0.2f);
        var play = playButton.GameObject.AddComponent<PlayPauseController>();
        play.player = player;
        play.PlaySprite = ThemeIcons.Sprite(Theme.Icons.Play);
        play.PauseSprite = ThemeIcons.Sprite(Theme.Icons.Pause);
        // On the canvas the controller swaps sprites on this image; its twin on the trigger is
        // given materials instead.
        play.PlayButton2D = playButton.GetComponent<Image>();
        playButton.OnClick.AddListener(play.OnSpriteMouseDown);
        var soundButton = RowButton("YoutubeSound2D", Theme.Icons.Sound, 0.5f);
        AddSound(soundButton, player);
        var expandButton = RowButton("YoutubeExpand2D", Theme.Icons.Expand, 0.8f);
        var expand = expandButton.GameObject.AddComponent<ExpandController>();
        expand.player = player;
        expandButton.OnClick.AddListener(expand.OnSpriteMouseDown);
        expands.Add(expand);
        return (panel, row.GameObject);
    }

    /// <summary>The full-screen picture and, drawn over it, the player's control panel whose first child is its bar.</summary>
    private static (GameObject Full, RawImage Picture) BuildFullScreen(Canvas canvas, Transform backButton, YoutubePlayer player, List<ExpandController> expands)
    {
        var root = UiFactory.CreateRect("YoutubeFullScreen", canvas.Transform);
        root.Stretch();
        root.GameObject.SetActive(false);
        VideoKit.BelowBackButton(backButton, root.GameObject);
        // Made before the picture so that it lies behind it and fills the bands the picture leaves
        // free.
        UiFactory.CreateImage("BlackBG", root.Transform, Color.Black).RectTransform.Stretch();
        var picture = UiFactory.CreateRawImage("Picture", root.Transform);
        picture.Color = Color.White;
        picture.RaycastTarget = false;
        var fitter = picture.GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = 16f / 9f;
        // Takes the largest 16:9 frame that fits: on a 2400 by 1080 screen the picture is 1920 by
        // 1080, with a black band of 240 on either side.
        fitter.AspectMode = AspectMode.FitInParent;

        // A sibling of the full-screen root, not its child, so the controls can be hidden while
        // the picture stays; equally, hiding the root does not hide them.
        var ui = UiFactory.CreateRect("YoutubeControls", canvas.Transform);
        ui.Stretch();
        ui.GameObject.SetActive(false);
        VideoKit.BelowBackButton(backButton, ui.GameObject);
        player.mainControllerUi = ui.GameObject;
        var bar = Bar(ui.Transform, "ControlBar", bottom: true, Theme.BarHeight * 1.5f);
        var size = Theme.RoundButtonSize * 0.82f;
        // How far the lower row of buttons sits beneath the bar's middle line, leaving the upper
        // part to the times and the seek bar. In a bar 1.5 bar heights tall, the row's centre is
        // 0.75 - 0.38 = 0.37 bar heights above the bottom edge.
        var top = Theme.BarHeight * 0.38f;
        PauseButton(bar.Transform, "YoutubePause", player, size, new Vector2(0, 0.5f), new Vector2(Theme.Spacing + size / 2, -top));

        // The anchor is 0 for the left end of the bar and 1 for the right. The x places the centre
        // of a 130-wide text, hence the 65 in both calls: half the width plus one spacing from the
        // edge.
        Text Time(string name, float x, float anchor)
        {
            var t = UiFactory.CreateText(name, bar.Transform, "00:00", (int)Theme.SmallSize, TextAnchor.MiddleCenter);
            t.Font = Theme.Fonts.Regular;
            t.Color = Theme.Text;
            t.RaycastTarget = false;
            Place(t.RectTransform, new Vector2(anchor, 1f), new Vector2(130, 60), new Vector2(x, -50));
            return t;
        }
        player.currentTimeText = Time("CurrentTime", Theme.Spacing + 65, 0);
        player.totalTimeText = Time("TotalTime", -(Theme.Spacing + 65), 1);

        var seek = UiFactory.CreateSlider("ProgressBar", bar.Transform);
        seek.RectTransform.AnchorMin = new Vector2(0, 1);
        seek.RectTransform.AnchorMax = new Vector2(1, 1);
        seek.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // The inset on each side is a spacing, the 130 of a time text and another spacing, so the
        // two widths must change together. Vertically it spans -80 to -20, centred on -50 like the
        // times.
        seek.RectTransform.OffsetMin = new Vector2(Theme.Spacing * 2 + 130, -80);
        seek.RectTransform.OffsetMax = new Vector2(-(Theme.Spacing * 2 + 130), -20);
        seek.MinValue = 0;
        // The slider runs from 0 to 1 whatever the length of the video, so its value is a fraction
        // and not seconds.
        seek.MaxValue = 1;
        Style(seek, Theme.TextMuted.WithAlpha(0.3f), 44);
        seek.GameObject.AddComponent<VideoProgressBar>().player = player;
        player.progressSlider = seek;

        // Created without options and left inactive below; the player gets the reference, and the
        // listener is already in place when options arrive.
        var quality = UiFactory.CreateDropdown("Quality", bar.Transform, null, (int)Theme.SmallSize);
        Place(quality.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(220, 90), new Vector2(0, -top));
        // Dark like the bar's round buttons, white text.
        var qualityImage = quality.GetComponent<Image>();
        if (qualityImage is not null)
        {
            // The sprite is made for the 220 by 90 given to the dropdown above, and 45 is half
            // that height, which rounds the ends fully. Resize both together.
            qualityImage.Sprite = ThemeSprites.RoundedRect(220, 90, 45);
            qualityImage.Color = Theme.RoundButton;
        }
        if (quality.CaptionText is { } caption)
        {
            caption.Color = Theme.Text;
            caption.Font = Theme.Fonts.Bold;
            caption.Alignment = TextAnchor.MiddleCenter;
        }
        quality.OnValueChanged.AddListener(player.ChooseQuality);
        quality.GameObject.SetActive(false);
        player.qualityDropdown = quality;

        var soundButton = IconButton(bar.Transform, "YoutubeSound", Theme.Icons.Sound, size);
        // One button and one spacing further in than the back button: with a size of 100 and a
        // spacing of 20 the centres lie 190 and 70 from the right edge, leaving a gap of 20.
        Place(soundButton.RectTransform, new Vector2(1, 0.5f), new Vector2(size, size), new Vector2(-(Theme.Spacing * 2 + size * 1.5f), -top));
        AddSound(soundButton, player);
        var back = IconButton(bar.Transform, "YoutubeUnExpand", Theme.Icons.Compress, size);
        Place(back.RectTransform, new Vector2(1, 0.5f), new Vector2(size, size), new Vector2(-(Theme.Spacing + size / 2), -top));
        var unexpand = back.GameObject.AddComponent<ExpandController>();
        unexpand.player = player;
        // Uses the same component as the expand buttons but calls its way back, so this button
        // cannot expand.
        back.OnClick.AddListener(unexpand.OnUnExpand);
        // Only an expanded picture goes back to the trigger; the full-screen type is left by the back button.
        var flat = bar.GameObject.AddComponent<ShownWhileFlat>();
        // The component sits on the bar and not on the button it switches, because a behaviour on
        // an inactive object gets no updates and could not show itself again.
        flat.player = player;
        flat.target = back.GameObject;
        expands.Add(unexpand);
        return (root.GameObject, picture);
    }

    /// <summary>The player's play/pause: a round button whose label the pause icon keeps at ">" or "II".</summary>
    private static void PauseButton(Transform parent, string name, YoutubePlayer player, float size, Vector2 anchor, Vector2 position)
    {
        var button = RoundButton(parent, name, "II", Theme.RoundButton, Theme.RoundButtonPressed, size);
        Place(button.RectTransform, anchor, new Vector2(size, size), position);
        button.OnClick.AddListener(player.TogglePause);
        var label = Label(button);
        label.Font = Theme.Fonts.Bold;
        // Caps the label at 0.42 of the button's size, for example 42 on a button of 100, so the
        // sign stays well inside the circle.
        label.ResizeTextMaxSize = (int)(size * 0.42f);
        label.GameObject.AddComponent<PauseIcon>().p = player;
    }

    /// <summary>
    /// Serves both the panel's bar and the full-screen bar: each button gets its own
    /// SoundController, but they share the player. The button needs an Image on its own object,
    /// since that is where the two sprites are swapped.
    /// </summary>
    private static void AddSound(Button button, YoutubePlayer player)
    {
        var sound = button.GameObject.AddComponent<SoundController>();
        sound.player = player;
        sound.MuteSprite = ThemeIcons.Sprite(Theme.Icons.Mute);
        sound.UnmuteSprite = ThemeIcons.Sprite(Theme.Icons.Sound);
        sound.SoundButton2D = button.GetComponent<Image>();
        button.OnClick.AddListener(sound.OnSpriteMouseDown);
    }
}

/*
 * Assembles the trigger video's objects and wires their components to each other, returning the
 * ones callers need. Build first makes the surface with its player and sound, then the controls on
 * the trigger, the loading indicator and the website button, and last the two screen panels. One
 * AudioSource passes from the surface to the 2D panel's bar, and the surface's player goes to the
 * play/pause control. The order of creation matters, because it decides what is drawn over what.
 * The surface, controls and panels are inactive when Build returns, so showing them is left to the
 * controllers.
 */
using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;
using static Pellam.App.SceneKit;
using static Pellam.App.WorldKit;

namespace Pellam.App;

/// <summary>The trigger video: its layer's controller, the 2D panel's button bar and the full-screen panel.</summary>
internal sealed record VideoLayer(Pellam.VideoController Video, VideoButtonsController Buttons, FullscreenVideoController Fullscreen, VideoPlayPause PlayButton, ExpandVideo ExpandButton);

/// <summary>
/// Builds the trigger video: the surface over the trigger with its player and sound, the
/// on-trigger play/pause, mute and expand buttons, the loading indicator, the website
/// button, the 2D panel with its button bar, and the full-screen panel.
/// </summary>
internal static class VideoLayerBuilder
{
    /// <param name="backButton">The app's back button: the panels are drawn under it, so it stays reachable over them.</param>
    public static VideoLayer Build(Transform trigger, Canvas canvas, Transform backButton)
    {
        // A poster's clip goes round while the user looks at it; the end of a single pass would
        // also look like a stall to the frame-rate check.
        var (layer, _, sound, player, aspect) = VideoKit.Surface("Video", trigger, canvas, looping: true);
        // The layer is still inactive here, so this controller does not start before the
        // references below are filled in.
        var video = layer.AddComponent<Pellam.VideoController>();

        // Control negates x and the layer's +x lies on the left, so -2.6 puts play/pause left of
        // the picture, 0 puts mute in the middle and 2.6 puts expand on the right.
        var (playPause, playAnchor) = VideoKit.Control("PlayPause", Theme.Icons.Pause, trigger, layer, -2.6f, stand: false);
        var playButton = playPause.AddComponent<VideoPlayPause>();
        playButton.PauseMat = IconMaterial(Theme.Icons.Pause);
        playButton.PlayMat = IconMaterial(Theme.Icons.Play);
        playButton.AttacedPlayer = player;
        playButton.mainImage = playPause.GetComponent<MeshRenderer>();
        // With stand false no StandAtAnchor is added, so this component must be given the anchor
        // itself; without it the control has no link to its place below the picture. The expand
        // button is treated the same way, while mute gets StandAtAnchor.
        playButton.Anchor = playAnchor;
        var (mute, _) = VideoKit.Control("MuteUnmute", Theme.Icons.Mute, trigger, layer, 0f, stand: true);
        var muteButton = mute.AddComponent<MuteOnTap>();
        muteButton.MuteMat = IconMaterial(Theme.Icons.Mute);
        muteButton.SoundMat = IconMaterial(Theme.Icons.Sound);
        var (expand, expandAnchor) = VideoKit.Control("Expand", Theme.Icons.Expand, trigger, layer, 2.6f, stand: false);
        var expandButton = expand.AddComponent<ExpandVideo>();
        expandButton.Anchor = expandAnchor;
        video.PlayPause = playPause;
        video.MuteUnmute = mute;
        video.Expand = expand;

        // The loader is not moved under the back button as the website button and panels are, so
        // it stays in front of them.
        video.Loader = VideoKit.Loader(canvas, "VideoLoader");
        video.WebsiteButton = VideoKit.WebsiteButton(canvas, backButton, "VideoWebsiteButton");

        // BelowBackButton puts each element directly beneath the back button and so above those
        // placed earlier. Website button, 2D panel, full-screen panel is therefore also the
        // drawing order, and swapping the two panel builds would put the 2D panel over the
        // full-screen one.
        var (panel, bar) = BuildPanel(canvas, backButton, sound);
        video.video = panel;
        aspect.video = panel;
        expandButton.videoButtonsController = bar;
        muteButton.bar = bar;

        var (full, picture) = BuildFullscreen(canvas, backButton);
        // The controller gets only the picture; the panel root around it, which starts inactive,
        // is reached through the full-screen controller.
        video.FullScreenVideo = picture;
        playButton.VideoLayer = video;
        return new VideoLayer(video, bar, full, playButton, expandButton);
    }

    /// <summary>The 2D panel: the picture while the trigger is out of view, tapped to show its bar.</summary>
    private static (RawImage Panel, VideoButtonsController Bar) BuildPanel(Canvas canvas, Transform backButton, AudioSource sound)
    {
        var panel = UiFactory.CreateRawImage("Video2D", canvas.Transform);
        panel.GameObject.SetActive(false);
        VideoKit.BelowBackButton(backButton, panel.GameObject);
        panel.Color = Color.White;
        // 939 by 528 is 16:9 to within a unit.
        Place(panel.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(939, 528), new Vector2(0, 120));
        var panelTap = panel.GameObject.AddComponent<Button>();
        panelTap.Transition = SelectableTransition.None;
        var bar = panel.GameObject.AddComponent<VideoButtonsController>();
        panelTap.OnClick.AddListener(bar.ClickBeahvior);
        var row = Bar(panel.Transform, "ButtonsPanel", bottom: true, Theme.BarHeight * 0.8f);
        // The buttons are anchored at 0.2, 0.5 and 0.8 of the row's width with no offset, so they
        // stay evenly spread whatever the panel's width.
        var rowSize = Theme.RoundButtonSize * 0.82f;
        Button RowButton(string name, string glyph, float x, Action press)
        {
            var b = IconButton(row.Transform, name, glyph, rowSize);
            Place(b.RectTransform, new Vector2(x, 0.5f), new Vector2(rowSize, rowSize));
            b.OnClick.AddListener(press);
            return b;
        }
        var play2D = RowButton("PlayPauseButton", Theme.Icons.Pause, 0.2f, bar.PlayButtonClicked);
        var sound2D = RowButton("SoundButton", Theme.Icons.Mute, 0.5f, bar.SoundButtonClick);
        RowButton("ExpandButton", Theme.Icons.Expand, 0.8f, bar.ExpandVideo);
        // Glyphs are found by sprite reference, so these must come from ThemeIcons: an
        // equal-looking disc made elsewhere would have no glyph.
        bar.muteSprite = ThemeIcons.Sprite(Theme.Icons.Mute);
        bar.soundSprite = ThemeIcons.Sprite(Theme.Icons.Sound);
        bar.pauseSprite = bar.pauseSpriteObserver = ThemeIcons.Sprite(Theme.Icons.Pause);
        bar.playSprite = bar.playSpriteObserver = ThemeIcons.Sprite(Theme.Icons.Play);
        bar.soundButton = sound2D.GetComponent<Image>();
        bar.playpauseButton = play2D.GetComponent<Image>();
        bar.AS = sound;
        bar.ButtonsPanel = row.GameObject;
        row.GameObject.SetActive(false);
        return (panel, bar);
    }

    /// <summary>The full-screen panel, drawn over the AR view and the 2D panel but under the back button.</summary>
    private static (FullscreenVideoController Controller, RawImage Picture) BuildFullscreen(Canvas canvas, Transform backButton)
    {
        var root = UiFactory.CreateRect("FullscreenVideo", canvas.Transform);
        root.GameObject.SetActive(false);
        root.Stretch();
        VideoKit.BelowBackButton(backButton, root.GameObject);
        var full = root.GameObject.AddComponent<FullscreenVideoController>();

        // Made before the picture and the controls, so both are drawn over it.
        var black = UiFactory.CreateImage("BlackBG", root.Transform, Color.Black);
        black.RectTransform.Stretch();
        var blackTap = black.GameObject.AddComponent<Button>();
        blackTap.Transition = SelectableTransition.None;
        blackTap.OnClick.AddListener(full.OnBlackBGClick);

        var picture = UiFactory.CreateRawImage("FullScreenVideo", root.Transform);
        picture.Color = Color.White;
        var fitter = picture.GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = 16f / 9f;
        // Fits the largest 16:9 box into the panel: one 1080 wide and taller than 607.5 gets a
        // picture 1080 by 607.5.
        fitter.AspectMode = AspectMode.FitInParent;

        // Both bars hang under this one object, so the controller can switch them together and
        // leave the picture showing.
        var controls = UiFactory.CreateRect("FullscreenControls", root.Transform);
        controls.Stretch();
        full.fullscreenControls = controls.GameObject;

        // Top bar: website and exit on the right; the app's back button keeps the left corner.
        var top = Bar(controls.Transform, "TopBar", bottom: false, Theme.BarHeight + Theme.Spacing);
        var buttonSize = new Vector2(Theme.RoundButtonSize, Theme.RoundButtonSize);
        // Measured from the top right corner to the button's centre, which leaves one spacing free
        // at both edges; the website button sits one button and one spacing further left.
        var corner = new Vector2(-(Theme.Spacing + Theme.RoundButtonSize / 2), -(Theme.Spacing + Theme.RoundButtonSize / 2));
        var exit = IconButton(top.Transform, "ExitButton", Theme.Icons.Compress, Theme.RoundButtonSize);
        Place(exit.RectTransform, new Vector2(1, 1), buttonSize, corner);
        exit.OnClick.AddListener(full.ExitFullScreen);
        full.exitButton = exit.GameObject;
        var web = IconButton(top.Transform, "WebsiteButton", Theme.Icons.Web, Theme.RoundButtonSize);
        Place(web.RectTransform, new Vector2(1, 1), buttonSize, corner - new Vector2(Theme.RoundButtonSize + Theme.Spacing, 0));
        full.webButton = web.GameObject.AddComponent<WebsiteButtonController>();
        web.OnClick.AddListener(full.webButton.Tap);
        web.GameObject.SetActive(false);

        // Bottom bar: play/pause, elapsed time, seek bar, total time.
        var bottom = Bar(controls.Transform, "BottomBar", bottom: true);
        // Starts as pause because the surface's player is set to play on awake.
        var play = IconButton(bottom.Transform, "PlayPauseButton", Theme.Icons.Pause, Theme.RoundButtonSize);
        Place(play.RectTransform, new Vector2(0, 0.5f), buttonSize, new Vector2(Theme.Spacing + Theme.RoundButtonSize / 2, 0));
        play.OnClick.AddListener(full.PlayPause);
        full.PlayPauseButton = play.GetComponent<Image>();
        full.PlayImage = full.PlayImageObserver = ThemeIcons.Sprite(Theme.Icons.Play);
        full.PauseImage = full.PauseImageObserver = ThemeIcons.Sprite(Theme.Icons.Pause);

        // Where the elapsed time begins: spacing, play button, spacing.
        var left = Theme.Spacing * 2 + Theme.RoundButtonSize;
        // The sign of x picks the side. A negative x is the text's centre measured from the right
        // edge; otherwise x is its left edge, and 65, half the width of 130, is added to reach the
        // centre.
        Text TimeText(string name, float x)
        {
            var t = UiFactory.CreateText(name, bottom.Transform, "00:00", (int)Theme.SmallSize, TextAnchor.MiddleCenter);
            t.Font = Theme.Fonts.Regular;
            t.Color = Theme.Text;
            t.RaycastTarget = false;
            Place(t.RectTransform, new Vector2(x < 0 ? 1 : 0, 0.5f), new Vector2(130, 60), new Vector2(x < 0 ? x : x + 65, 0));
            return t;
        }
        full.currentTime = TimeText("CurrentTime", left);
        full.TotalFramesCount = TimeText("TotalTime", -(Theme.Spacing + 65));

        var seek = UiFactory.CreateSlider("SeekBar", bottom.Transform);
        seek.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        seek.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        seek.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // The elapsed time ends at left + 130, so the bar starts 10 units after it. On the right,
        // the total time takes up spacing + 130, and one more spacing separates it from the bar.
        // Anchored to both edges, the bar absorbs any change of width.
        seek.RectTransform.OffsetMin = new Vector2(left + 140, -30);
        seek.RectTransform.OffsetMax = new Vector2(-(Theme.Spacing * 2 + 130), 30);
        // Only whole values can be chosen, so a range of 0 to 1 would leave just the two ends.
        seek.WholeNumbers = true;
        Style(seek, Theme.TextMuted.WithAlpha(0.3f), 44);
        seek.GameObject.AddComponent<SeekBarDrag>().panel = full;
        full.progressBar = seek;
        return (full, picture);
    }
}

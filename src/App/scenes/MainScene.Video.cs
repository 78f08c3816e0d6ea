using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;

namespace Pellam.App;

public static partial class MainSceneBuilder
{
    /// <summary>
    /// The trigger video: the surface over the trigger with its player and sound, the
    /// on-trigger play/pause, mute and expand buttons, the loading indicator, the website
    /// button, the 2D panel with its button bar, and the full-screen panel.
    /// </summary>
    internal static void BuildVideo(TrackablesController dispatcher, Transform trigger, Canvas canvas)
    {
        // The media system is made now, if the host has none, rather than by the first sound that
        // needs it, which may come while the world is running its systems.
        MediaSystem.For(World.Current);

        // The surface: the built-in plane under the trigger, turned half about y like every layer at rest.
        // Parts are made inactive, so that no behaviour starts before the scene is wired.
        var layer = Primitives.Create(PrimitiveType.Plane, "Video");
        layer.SetActive(false);
        layer.Transform.SetParent(trigger, false);
        // Just above the trigger's outline, so the outline never tints the picture.
        layer.Transform.LocalPosition = new Vector3(0, 0.002f, 0);
        layer.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var surface = layer.GetComponent<MeshRenderer>()!;
        surface.SharedMaterial = Upright(new Material("Unlit/Texture") { Name = "Video surface", DoubleSided = true });
        var sound = layer.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        var media = layer.AddComponent<VideoPlayer>();
        media.PlayOnAwake = true;
        // A poster's clip goes round while the user looks at it; the end of a single pass would
        // also look like a stall to the frame-rate check.
        media.IsLooping = true;
        media.SetTargetAudioSource(sound);
        var player = layer.AddComponent<MediaVideoPlayer>();
        player.Player = media;
        player.TargetRenderer = surface;
        var video = layer.AddComponent<Pellam.VideoController>();
        var aspect = layer.AddComponent<AspectRatioController>();
        aspect.canvasScaler = canvas.GameObject;
        layer.AddComponent<RotationController>();
        dispatcher.videoController = video;

        // Anchors below the picture, in the layer's own units so they follow its size. The half turn
        // puts the layer's +z at the bottom of the picture as the viewer sees it, and its +x on the left.
        Transform AnchorAt(string name, float x)
        {
            var a = new GameObject(name);
            a.Transform.SetParent(layer.Transform, false);
            a.Transform.LocalPosition = new Vector3(-x, 0, 6.6f);
            return a.Transform;
        }

        // On-trigger controls stand beside the surface, not under it, so its scale does not squash them.
        GameObject Control(string name, string glyph)
        {
            var c = Primitives.Create(PrimitiveType.Plane, name);
            c.Transform.SetParent(trigger, false);
            c.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
            c.Transform.LocalScale = new Vector3(0.011f, 1f, 0.011f);
            c.GetComponent<MeshRenderer>()!.SharedMaterial = IconMaterial(glyph);
            c.SetActive(false);
            return c;
        }

        var playPause = Control("PlayPause", Theme.Icons.Pause);
        var playButton = playPause.AddComponent<VideoPlayPause>();
        playButton.PauseMat = IconMaterial(Theme.Icons.Pause);
        playButton.PlayMat = IconMaterial(Theme.Icons.Play);
        playButton.AttacedPlayer = player;
        playButton.mainImage = playPause.GetComponent<MeshRenderer>();
        playButton.Anchor = AnchorAt("PlayPauseAnchor", -2.6f);
        var mute = Control("MuteUnmute", Theme.Icons.Mute);
        mute.AddComponent<StandAtAnchor>().Anchor = AnchorAt("MuteUnmuteAnchor", 0f);
        var expand = Control("Expand", Theme.Icons.Expand);
        var expandButton = expand.AddComponent<ExpandVideo>();
        expandButton.Anchor = AnchorAt("ExpandAnchor", 2.6f);
        video.PlayPause = playPause;
        video.MuteUnmute = mute;
        video.Expand = expand;

        // The loading indicator turns in the middle of the screen.
        var loader = UiFactory.CreateText("VideoLoader", canvas.Transform, Theme.Icons.Spinner, 96, TextAnchor.MiddleCenter);
        loader.Font = Theme.Fonts.Icons;
        loader.Color = Theme.Text;
        loader.RaycastTarget = false;
        Anchor(loader.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(140, 140), Vector2.Zero);
        loader.GameObject.AddComponent<LoaderSpin>();
        loader.GameObject.SetActive(false);
        video.Loader = loader.GameObject;

        var website = IconButton(canvas.Transform, "VideoWebsiteButton", Theme.Icons.Web, Theme.RoundButtonSize);
        Anchor(website.RectTransform, new Vector2(1f, 0f), new Vector2(Theme.RoundButtonSize, Theme.RoundButtonSize),
            new Vector2(-(Theme.Spacing + Theme.RoundButtonSize / 2), 240));
        website.GameObject.AddComponent<WebsiteButtonController>();
        website.GameObject.SetActive(false);
        BelowBackButton(canvas, website.GameObject);
        video.WebsiteButton = website.GameObject;

        // The 2D panel: the picture while the trigger is out of view, tapped to show its bar.
        var panel = UiFactory.CreateRawImage("Video2D", canvas.Transform);
        panel.GameObject.SetActive(false);
        BelowBackButton(canvas, panel.GameObject);
        panel.Color = Color.White;
        Anchor(panel.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(939, 528), new Vector2(0, 120));
        var panelTap = panel.GameObject.AddComponent<Button>();
        panelTap.Transition = SelectableTransition.None;
        var bar = panel.GameObject.AddComponent<VideoButtonsController>();
        panelTap.OnClick.AddListener(bar.ClickBeahvior);
        var row = UiFactory.CreateImage("ButtonsPanel", panel.Transform, Theme.Bar);
        row.RectTransform.AnchorMin = new Vector2(0, 0);
        row.RectTransform.AnchorMax = new Vector2(1, 0);
        row.RectTransform.Pivot = new Vector2(0.5f, 0);
        row.RectTransform.SizeDelta = new Vector2(0, Theme.BarHeight * 0.8f);
        var rowSize = Theme.RoundButtonSize * 0.82f;
        var play2D = IconButton(row.Transform, "PlayPauseButton", Theme.Icons.Pause, rowSize);
        Anchor(play2D.RectTransform, new Vector2(0.2f, 0.5f), new Vector2(rowSize, rowSize), Vector2.Zero);
        play2D.OnClick.AddListener(bar.PlayButtonClicked);
        var sound2D = IconButton(row.Transform, "SoundButton", Theme.Icons.Mute, rowSize);
        Anchor(sound2D.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(rowSize, rowSize), Vector2.Zero);
        sound2D.OnClick.AddListener(bar.SoundButtonClick);
        var expand2D = IconButton(row.Transform, "ExpandButton", Theme.Icons.Expand, rowSize);
        Anchor(expand2D.RectTransform, new Vector2(0.8f, 0.5f), new Vector2(rowSize, rowSize), Vector2.Zero);
        expand2D.OnClick.AddListener(bar.ExpandVideo);
        bar.muteSprite = ThemeIcons.Sprite(Theme.Icons.Mute);
        bar.soundSprite = ThemeIcons.Sprite(Theme.Icons.Sound);
        bar.pauseSprite = bar.pauseSpriteObserver = ThemeIcons.Sprite(Theme.Icons.Pause);
        bar.playSprite = bar.playSpriteObserver = ThemeIcons.Sprite(Theme.Icons.Play);
        bar.soundButton = sound2D.GetComponent<Image>();
        bar.playpauseButton = play2D.GetComponent<Image>();
        bar.AS = sound;
        bar.ButtonsPanel = row.GameObject;
        row.GameObject.SetActive(false);
        video.video = panel;
        aspect.video = panel;
        dispatcher.videoButtonsController = bar;
        expandButton.videoButtonsController = bar;
        // What comes with a clip, when the scene has it: a card's contact buttons stand on the
        // trigger beside its clip (the screen card takes over when the trigger is lost).
        video.BusinessListing = dispatcher.BusinessListing3DButtons;
        video.BusinessListingObserver = dispatcher.BusinessListing3DButtonsObserver;
        video.MovieListing = dispatcher.movieListingController?.GameObject;

        BuildFullscreenVideo(dispatcher, video, canvas);
    }

    /// <summary>
    /// Drawn under the back button, which must stay reachable over every panel (a full-screen
    /// type is left through it); the loading indicator stays on top of everything.
    /// </summary>
    private static void BelowBackButton(Canvas canvas, GameObject element)
    {
        if (canvas.Transform.Find("BackButton") is { } back) element.Transform.SetSiblingIndex(back.GetSiblingIndex());
    }

    /// <summary>The full-screen panel, drawn over the AR view and the 2D panel but under the back button.</summary>
    private static void BuildFullscreenVideo(TrackablesController dispatcher, Pellam.VideoController video, Canvas canvas)
    {
        var root = UiFactory.CreateRect("FullscreenVideo", canvas.Transform);
        root.GameObject.SetActive(false);
        root.Stretch();
        BelowBackButton(canvas, root.GameObject);
        var full = root.GameObject.AddComponent<FullscreenVideoController>();

        var black = UiFactory.CreateImage("BlackBG", root.Transform, Color.Black);
        black.RectTransform.Stretch();
        var blackTap = black.GameObject.AddComponent<Button>();
        blackTap.Transition = SelectableTransition.None;
        blackTap.OnClick.AddListener(full.OnBlackBGClick);

        var picture = UiFactory.CreateRawImage("FullScreenVideo", root.Transform);
        picture.Color = Color.White;
        var fitter = picture.GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = 16f / 9f;
        fitter.AspectMode = AspectMode.FitInParent;
        video.FullScreenVideo = picture;

        var controls = UiFactory.CreateRect("FullscreenControls", root.Transform);
        controls.Stretch();
        full.fullscreenControls = controls.GameObject;

        // Top bar: website and exit on the right; the app's back button keeps the left corner.
        var top = UiFactory.CreateImage("TopBar", controls.Transform, Theme.Bar);
        top.RectTransform.AnchorMin = new Vector2(0, 1);
        top.RectTransform.AnchorMax = new Vector2(1, 1);
        top.RectTransform.Pivot = new Vector2(0.5f, 1);
        top.RectTransform.SizeDelta = new Vector2(0, Theme.BarHeight + Theme.Spacing);
        var corner = new Vector2(-(Theme.Spacing + Theme.RoundButtonSize / 2), -(Theme.Spacing + Theme.RoundButtonSize / 2));
        var exit = IconButton(top.Transform, "ExitButton", Theme.Icons.Compress, Theme.RoundButtonSize);
        Anchor(exit.RectTransform, new Vector2(1, 1), new Vector2(Theme.RoundButtonSize, Theme.RoundButtonSize), corner);
        exit.OnClick.AddListener(full.ExitFullScreen);
        full.exitButton = exit.GameObject;
        var web = IconButton(top.Transform, "WebsiteButton", Theme.Icons.Web, Theme.RoundButtonSize);
        Anchor(web.RectTransform, new Vector2(1, 1), new Vector2(Theme.RoundButtonSize, Theme.RoundButtonSize),
            corner - new Vector2(Theme.RoundButtonSize + Theme.Spacing, 0));
        full.webButton = web.GameObject.AddComponent<WebsiteButtonController>();
        web.GameObject.SetActive(false);

        // Bottom bar: play/pause, elapsed time, seek bar, total time.
        var bottom = UiFactory.CreateImage("BottomBar", controls.Transform, Theme.Bar);
        bottom.RectTransform.AnchorMin = new Vector2(0, 0);
        bottom.RectTransform.AnchorMax = new Vector2(1, 0);
        bottom.RectTransform.Pivot = new Vector2(0.5f, 0);
        bottom.RectTransform.SizeDelta = new Vector2(0, Theme.BarHeight);
        var play = IconButton(bottom.Transform, "PlayPauseButton", Theme.Icons.Pause, Theme.RoundButtonSize);
        Anchor(play.RectTransform, new Vector2(0, 0.5f), new Vector2(Theme.RoundButtonSize, Theme.RoundButtonSize),
            new Vector2(Theme.Spacing + Theme.RoundButtonSize / 2, 0));
        play.OnClick.AddListener(full.PlayPause);
        full.PlayPauseButton = play.GetComponent<Image>();
        full.PlayImage = full.PlayImageObserver = ThemeIcons.Sprite(Theme.Icons.Play);
        full.PauseImage = full.PauseImageObserver = ThemeIcons.Sprite(Theme.Icons.Pause);

        var left = Theme.Spacing * 2 + Theme.RoundButtonSize;
        Text TimeText(string name, float x)
        {
            var t = UiFactory.CreateText(name, bottom.Transform, "00:00", (int)Theme.SmallSize, TextAnchor.MiddleCenter);
            t.Font = Theme.Fonts.Regular;
            t.Color = Theme.Text;
            t.RaycastTarget = false;
            Anchor(t.RectTransform, new Vector2(x < 0 ? 1 : 0, 0.5f), new Vector2(130, 60), new Vector2(x < 0 ? x : x + 65, 0));
            return t;
        }
        full.currentTime = TimeText("CurrentTime", left);
        full.TotalFramesCount = TimeText("TotalTime", -(Theme.Spacing + 65));

        var seek = UiFactory.CreateSlider("SeekBar", bottom.Transform);
        seek.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        seek.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        seek.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        seek.RectTransform.OffsetMin = new Vector2(left + 140, -30);
        seek.RectTransform.OffsetMax = new Vector2(-(Theme.Spacing * 2 + 130), 30);
        seek.WholeNumbers = true;
        seek.Transform.Find("Background")!.GameObject.GetComponent<Image>()!.Color = Theme.TextMuted.WithAlpha(0.3f);
        seek.Transform.Find("Fill Area/Fill")!.GameObject.GetComponent<Image>()!.Color = Theme.Accent;
        var handle = seek.Transform.Find("Handle Slide Area/Handle")!.GameObject.GetComponent<Image>()!;
        handle.Sprite = ThemeSprites.Disc();
        handle.RectTransform.SizeDelta = new Vector2(44, 0);
        seek.GameObject.AddComponent<SeekBarDrag>().panel = full;
        full.progressBar = seek;

        // The hint under the panel would only show through its edges.
        if (canvas.Transform.Find("Hint") is { } hint) full.objectsToOff.Add(hint.GameObject);
        dispatcher.FullscreenVideo = root.GameObject;
    }

    /// <summary>A round button whose icon follows its image's icon sprite.</summary>
    private static Button IconButton(Transform parent, string name, string glyph, float size)
    {
        var button = RoundButton(parent, name, glyph, Theme.RoundButton, Theme.RoundButtonPressed, size);
        var image = button.GetComponent<Image>()!;
        image.Sprite = ThemeIcons.Sprite(glyph);
        var icon = button.GameObject.AddComponent<IconLabel>();
        icon.image = image;
        icon.label = button.Transform.Find("Text")!.GameObject.GetComponent<Text>();
        return button;
    }

    private static Material IconMaterial(string glyph) =>
        Upright(new Material("Unlit/Texture") { Name = "Icon " + ((int)glyph[0]).ToString("x4"), MainTexture = ThemeIcons.Texture(glyph), RenderMode = RenderMode.Transparent, DoubleSided = true });

    /// <summary>
    /// Layers rest at a half turn about y (the placement's rest pose), which would show the
    /// plane's picture upside down; the material turns the picture back.
    /// </summary>
    private static Material Upright(Material material)
    {
        material.MainTextureScale = new Vector2(-1, -1);
        material.MainTextureOffset = new Vector2(1, 1);
        return material;
    }
}

/*
 * Assembles the AR scene's sound and picture layers and hands their controllers to the dispatcher.
 * One method builds both audio layers, which differ in their name and language buttons. In each, a
 * single AudioSource is shared by the controls on the trigger, the 2D bar and the full-screen
 * view, so all of them act on the same sound. Layers, loading indicators and full-screen views
 * start inactive, and their components are wired before they are first shown. The helpers at the
 * end give the pieces a common look and placement, and icon materials are shared between layers
 * through a static cache.
 */
using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;

namespace Pellam.App;

/// <summary>
/// The AR scene's sound and picture layers: the "Audio" and "Translation" layers with their
/// controls on the trigger, their 2D control bar, language buttons and full-screen view; the
/// trigger image with its 2D picture; and the full-screen image panel with its top bar.
/// </summary>
internal static class MainSceneAudioImage
{
    /// <summary>
    /// Scale of the full-screen anchor: layers placed there get scale 80 (sound) or 20, meant for
    /// a canvas-sized anchor; at 10 m in front of the camera this makes the sound layer's picture
    /// 6.4 m across, about half the width of a portrait screen.
    /// </summary>
    public const float FullscreenAnchorScale = 0.008f;

    /// <summary>
    /// Side of the square buttons in the bars. Pieces are placed by their centres, so the first
    /// button in a bar sits at the spacing plus 60.
    /// </summary>
    private const float BarButton = 120f;

    /// <summary>Draw order of the layers' surfaces and of what lies on them (after the transparent queue of the outline).</summary>
    private const int SurfaceQueue = 3100;
    private const int OnSurfaceQueue = 3200;

    /// <summary>
    /// The trigger is null when the manager has no trackable handler; the layers are still built
    /// then, but without a parent.
    /// </summary>
    internal static void Build(TrackablesController dispatcher, ApplicationManager manager, Canvas mainCanvas)
    {
        var trigger = manager.DefaultEventTrackableHandler?.Transform;
        // A plane is 10 units wide, so a sound layer of scale 80 becomes 80 × 0.008 × 10 = 6.4
        // across, and a layer of scale 20 becomes 1.6. Without an anchor the step is skipped.
        if (manager.FullscreenPlaceholder is { } anchor) anchor.LocalScale = new Vector3(FullscreenAnchorScale);

        dispatcher.audioController = BuildAudioLayer("Audio", trigger, languages: false);
        dispatcher.translationController = BuildAudioLayer("Translation", trigger, languages: true);
        dispatcher.imageController = BuildImageLayer(trigger);
        dispatcher.fullScreenImageController = BuildFullScreenImage(mainCanvas, dispatcher.ScanButton);
    }

    // ---- Audio layers ----------------------------------------------------------------------

    private static AudioController BuildAudioLayer(string name, Transform? trigger, bool languages)
    {
        var layer = Surface(name, trigger, AudioImageArt.Visualisation[0], transparent: true);
        // On a plane 10 units wide this gives a picture half a unit across in the trigger's own
        // scale.
        layer.Transform.LocalScale = new Vector3(0.05f);
        var source = layer.AddComponent<AudioSource>();
        // Set while the layer is still inactive, so that activating the layer does not start
        // playback by itself.
        source.PlayOnAwake = false;
        var audio = layer.AddComponent<AudioController>();
        audio.source = source;
        layer.AddComponent<SpriteAnimation>().frames = AudioImageArt.Visualisation;

        // On the trigger: the spinner while loading, play/pause and mute in the picture's lower corners.
        var loader = Spinner3D(layer.Transform);
        audio.Loader = loader;
        // The container adds no offset, so its control and the observer control below lie at
        // exactly the same spot. The observer hangs on the layer instead, so switching the
        // container off does not hide it; it starts inactive so that the two do not overlap.
        var container = new GameObject("PlayPauseContainer");
        container.Transform.SetParent(layer.Transform, false);
        audio.PlayPauseContainer = container;
        audio.PlayPause = PlayPauseControl("PlayPause", container.Transform, source);
        var observer = PlayPauseControl("PlayPauseObserver", layer.Transform, source);
        observer.SetActive(false);
        audio.PlayPauseObserver = observer;
        // The anchor and the mute control are both children of the layer, so copying the anchor's
        // local position puts the control right on it, in the corner opposite play/pause.
        var muteAnchor = new GameObject("MuteAnchor");
        muteAnchor.Transform.SetParent(layer.Transform, false);
        muteAnchor.Transform.LocalPosition = new Vector3(-3.5f, 0.1f, 3.5f);
        audio.MuteUnmute = MuteControl(layer.Transform, source, muteAnchor.Transform);

        // The layer's own 2D interface: a control bar, the language row, the website button and a loading pill.
        var ui = UiFactory.CreateCanvas(name + "Canvas", sortingOrder: 1);
        // As a child of the layer, the canvas appears and disappears with it and needs no
        // switching of its own.
        ui.Transform.SetParent(layer.Transform, false);
        var controls = Bar(ui.Transform, "Controls", bottom: true);
        audio.Controls = controls.GameObject;
        var play = IconButton(controls.Transform, "PlayAudio", AudioImageArt.Glyph.Pause, new Vector2(Theme.Spacing + BarButton / 2, 0));
        var mute = IconButton(controls.Transform, "MuteAudio", AudioImageArt.Glyph.Sound, new Vector2(Theme.Spacing * 2 + BarButton * 1.5f, 0));
        var slider = VolumeSlider(controls.Transform, new Vector2(Theme.Spacing * 3 + BarButton * 2, 0), 420f);
        var meter = UiFactory.CreateImage("Visualisation", controls.Transform, Color.White, AudioImageArt.VisualisationSprites()[0]);
        meter.RaycastTarget = false;
        Place(meter.RectTransform, new Vector2(0, 0.5f), new Vector2(BarButton, BarButton), new Vector2(Theme.Spacing * 4 + BarButton * 2.5f + 420f, 0));
        var meterAnimation = meter.GameObject.AddComponent<ImageAnimation>();
        meterAnimation.frames = AudioImageArt.VisualisationSprites();
        var expand = TextIconButton(controls.Transform, "Expand", Theme.Icons.Expand);
        Place(expand.RectTransform, new Vector2(1, 0.5f), new Vector2(BarButton, BarButton), new Vector2(-(Theme.Spacing + BarButton / 2), 0));

        var playAudio = play.GameObject.AddComponent<PlayAudio>();
        playAudio.PauseMat = AudioImageArt.IconSprite(AudioImageArt.Glyph.Pause);
        playAudio.PlayMat = AudioImageArt.IconSprite(AudioImageArt.Glyph.Play);
        // The bar works on the same source as the controls on the trigger; a source of its own
        // would let the two drift apart.
        playAudio.AS = source;
        playAudio.animationController = meterAnimation;
        play.OnClick.AddListener(playAudio.OnMouseClicked);
        var muteAudio = mute.GameObject.AddComponent<MuteAudio>();
        muteAudio.MuteSprite = AudioImageArt.IconSprite(AudioImageArt.Glyph.Muted);
        muteAudio.SoundSprite = AudioImageArt.IconSprite(AudioImageArt.Glyph.Sound);
        muteAudio.AS = source;
        // The mute button and the volume component below share this slider, so a change to how one
        // of them uses it has to be checked against the other.
        muteAudio.volumeSlider = slider;
        mute.OnClick.AddListener(muteAudio.OnMouseClicked);
        var volume = slider.GameObject.AddComponent<VolumeControl>();
        volume.control = slider;
        volume.AS = source;
        // The value passed by the event is dropped, because the component holds the slider itself.
        slider.OnValueChanged.AddListener(_ => volume.VolumeUpDown());

        // Both branches fill the English and Spanish fields. Only the first fills French, Japanese
        // and Portuguese, so code that handles either layer must allow for those three being
        // unset.
        if (languages) BuildLanguages(ui.Transform, audio);
        else BuildHiddenLanguages(ui.Transform, audio);

        audio.WebsiteButton = WebsiteButton(ui.Transform);
        // The centre lies half a round button below the margin, which lines it up with a button of
        // RoundButtonSize placed at the same margin.
        Place(RectTransform.Ensure(audio.WebsiteButton), new Vector2(1, 1), new Vector2(300, 104),
            new Vector2(-(Theme.Spacing + 150), -(Theme.Spacing + Theme.RoundButtonSize / 2)));
        audio.WebsiteButton.SetActive(false);

        var pill = LoadingPill(ui.Transform, "Loading sound");
        // This sits on the canvas and not on the pill: the pill starts inactive, and a behaviour
        // on an inactive object gets no updates.
        var follow = ui.GameObject.AddComponent<Active2dLoader>();
        follow.loader = loader;
        follow.loader2d = pill;

        // Built last, because the full-screen view is given the finished controls of the small
        // bar.
        var full = BuildAudioFullscreen(layer.Transform, audio, ui.GameObject, play.GameObject, mute.GameObject, meterAnimation, slider);
        expand.OnClick.AddListener(() => full.SetActive(true));
        return audio;
    }

    private static void BuildLanguages(Transform parent, AudioController audio)
    {
        var row = UiFactory.CreateRect("Languages", parent);
        // The row is 110 high and placed by its centre, so the added 55 puts its lower edge one
        // spacing above the control bar.
        Place(row, new Vector2(0.5f, 0), new Vector2(Theme.ReferenceWidth - 2 * Theme.Spacing, 110), new Vector2(0, Theme.BarHeight + Theme.Spacing + 55));
        // Only two show at a time (English and the one other language); both take the same two places.
        audio.english = LanguageButton(row.Transform, "English", "English", audio.PlayEnglish, left: true);
        audio.spanish = LanguageButton(row.Transform, "Spanish", "Español", audio.PlaySpanish, left: false);
        audio.french = LanguageButton(row.Transform, "French", "Français", audio.PlayFrench, left: false);
        audio.japanese = LanguageButton(row.Transform, "Japanese", "Japanese", audio.PlayJapanese, left: false);
        audio.portuguese = LanguageButton(row.Transform, "Portuguese", "Português", audio.PlayPortuguese, left: false);
        // All five start hidden, so the row stays empty until a pair is switched on.
        foreach (var b in new[] { audio.english, audio.spanish, audio.french, audio.japanese, audio.portuguese }) b.GameObject.SetActive(false);
    }

    /// <summary>The single-track layer carries the English and Spanish buttons too (its activation sets them), never shown.</summary>
    private static void BuildHiddenLanguages(Transform parent, AudioController audio)
    {
        var row = UiFactory.CreateRect("Languages", parent);
        // The row itself is switched off, not the buttons. Activating a button under an inactive
        // parent does not show it, so the controller can set both freely without anything
        // appearing.
        row.GameObject.SetActive(false);
        audio.english = LanguageButton(row.Transform, "English", "English", audio.PlayEnglish, left: true);
        audio.spanish = LanguageButton(row.Transform, "Spanish", "Español", audio.PlaySpanish, left: false);
    }

    private static Button LanguageButton(Transform row, string name, string label, Action press, bool left)
    {
        const float width = 300f, height = 100f;
        var button = UiFactory.CreateButton(name, row, label, (int)Theme.BodySize);
        var image = button.GetComponent<Image>()!;
        image.Sprite = ThemeSprites.RoundedRect((int)width, (int)height, (int)height / 2);
        // The language playing cannot be pressed; it shows in the accent colour.
        button.Colors = new ColorBlock(Theme.RoundButton, Theme.RoundButton, Theme.RoundButtonPressed, Theme.RoundButton, Theme.Accent);
        // The factory names the caption child "Text". The helpers here rely on that name, and a
        // renamed child would make them fail while the scene is being built.
        var text = button.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        text.Font = Theme.Fonts.Bold;
        text.Color = Theme.Text;
        // With a width of 300 the centres lie at 150 plus half a spacing to either side of the
        // middle, which leaves exactly one spacing between the two buttons.
        Place(button.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(width, height), new Vector2(left ? -(width / 2 + Theme.Spacing / 2) : width / 2 + Theme.Spacing / 2, 0));
        button.OnClick.AddListener(press);
        return button;
    }

    /// <summary>
    /// The "source" arguments are the controls of the layer's small bar; the "target" fields filled
    /// below are their counterparts in this view. The view receives both sets, so a control added
    /// to one side usually needs its partner on the other.
    /// </summary>
    private static GameObject BuildAudioFullscreen(Transform layer, AudioController audio, GameObject sourceCanvas, GameObject sourcePlay,
        GameObject sourceMute, ImageAnimation sourceAnimation, Slider sourceSlider)
    {
        // Order 5 draws over the layer's own canvas, which has order 1.
        var canvas = UiFactory.CreateCanvas(audio.GameObject.Name + "Fullscreen", sortingOrder: 5);
        canvas.Transform.SetParent(layer, false);
        // Switched off on its own account: otherwise activating the layer would open the
        // full-screen view along with it.
        canvas.GameObject.SetActive(false);
        var view = canvas.GameObject.AddComponent<AudioContentFullscreen>();

        var backdrop = UiFactory.CreateImage("Backdrop", canvas.Transform, Theme.Card);
        backdrop.RectTransform.Stretch();
        var picture = UiFactory.CreateImage("Visualisation", canvas.Transform, Color.White, AudioImageArt.VisualisationSprites()[0]);
        Place(picture.RectTransform, new Vector2(0.5f, 0.55f), new Vector2(820, 820), Vector2.Zero);
        var animation = picture.GameObject.AddComponent<ImageAnimation>();
        animation.frames = AudioImageArt.VisualisationSprites();
        // A touch on the picture brings the play/pause icon back for a while.
        var touch = picture.GameObject.AddComponent<Button>();
        // The picture is only a touch area here, so it must not change tint when pressed.
        touch.Transition = SelectableTransition.None;
        touch.OnClick.AddListener(view.Show);

        // Created after the picture and at the same anchor, so it draws over it and takes the
        // presses in its own 260 by 260 area; touches around it reach the picture. The icon is
        // requested at 256 to suit that size.
        var playPause = UiFactory.CreateImage("PlayPause", canvas.Transform, Color.White, AudioImageArt.IconSprite(AudioImageArt.Glyph.Pause, 256));
        Place(playPause.RectTransform, new Vector2(0.5f, 0.55f), new Vector2(260, 260), Vector2.Zero);
        var playButton = playPause.GameObject.AddComponent<Button>();
        playButton.TargetGraphic = playPause;
        playButton.OnClick.AddListener(view.PlayPause);

        var bar = Bar(canvas.Transform, "Controls", bottom: true);
        var mute = IconButton(bar.Transform, "Mute", AudioImageArt.Glyph.Sound, new Vector2(Theme.Spacing + BarButton / 2, 0));
        var slider = VolumeSlider(bar.Transform, new Vector2(Theme.Spacing * 2 + BarButton, 0), 640f);
        var close = TextIconButton(bar.Transform, "Close", Theme.Icons.Compress);
        Place(close.RectTransform, new Vector2(1, 0.5f), new Vector2(BarButton, BarButton), new Vector2(-(Theme.Spacing + BarButton / 2), 0));
        // Only this canvas is hidden. The source sits on the layer, so closing the view does not
        // in itself stop the sound.
        close.OnClick.AddListener(() => canvas.GameObject.SetActive(false));

        var muteAudio = mute.GameObject.AddComponent<MuteAudio>();
        muteAudio.MuteSprite = AudioImageArt.IconSprite(AudioImageArt.Glyph.Muted);
        muteAudio.SoundSprite = AudioImageArt.IconSprite(AudioImageArt.Glyph.Sound);
        // Relies on the caller having set the controller's source before building this view.
        muteAudio.AS = audio.source;
        muteAudio.volumeSlider = slider;
        mute.OnClick.AddListener(muteAudio.OnMouseClicked);
        var volume = slider.GameObject.AddComponent<VolumeControl>();
        volume.control = slider;
        volume.AS = audio.source;
        slider.OnValueChanged.AddListener(_ => volume.VolumeUpDown());

        view.audioController = audio;
        view.sourceCanvas = sourceCanvas;
        view.sourcePlayPauseButton = sourcePlay;
        view.sourceMuteButton = sourceMute;
        view.sourceAnimation = sourceAnimation;
        view.sourceSlider = sourceSlider;
        view.targetPlayPauseButton = playPause.GameObject;
        view.targetMuteButton = mute.GameObject;
        view.targetImageAnimation = animation;
        view.targetSlider = slider;
        view.PauseMat = AudioImageArt.IconSprite(AudioImageArt.Glyph.Pause, 256);
        view.PlayMat = AudioImageArt.IconSprite(AudioImageArt.Glyph.Play, 256);
        view.MuteSprite = muteAudio.MuteSprite;
        view.SoundSprite = muteAudio.SoundSprite;
        return canvas.GameObject;
    }

    private static GameObject PlayPauseControl(string name, Transform parent, AudioSource source)
    {
        var control = Control(name, parent, AudioImageArt.Glyph.Pause, new Vector3(3.5f, 0.1f, 3.5f));
        var c = control.AddComponent<AudioPlayPause>();
        // Both materials come from the shared cache, so the component should swap between them and
        // not alter their properties.
        c.PauseMat = IconMaterial(AudioImageArt.Glyph.Pause);
        c.PlayMat = IconMaterial(AudioImageArt.Glyph.Play);
        c.AS = source;
        return control;
    }

    private static GameObject MuteControl(Transform parent, AudioSource source, Transform anchor)
    {
        var control = Control("MuteUnmute", parent, AudioImageArt.Glyph.Sound, anchor.LocalPosition);
        var c = control.AddComponent<AudioMuteUnmute>();
        c.MuteMat = IconMaterial(AudioImageArt.Glyph.Sound);
        c.UnMuteMat = IconMaterial(AudioImageArt.Glyph.Muted);
        c.AS = source;
        c.Anchor = anchor;
        return control;
    }

    /// <summary>A round tappable icon lying on the layer, under a third of its width.</summary>
    private static GameObject Control(string name, Transform parent, AudioImageArt.Glyph glyph, Vector3 position)
    {
        var control = Primitives.Create(PrimitiveType.Plane, name);
        control.Transform.SetParent(parent, false);
        control.Transform.LocalPosition = position;
        // On a 10-unit plane the icon is 2.8 wide. Centred at 3.5 it reaches from 2.1 to 4.9, just
        // inside the layer's edge at 5.
        control.Transform.LocalScale = new Vector3(0.28f, 1f, 0.28f);
        RemoveCollider(control);
        // Replaces the primitive's own collider with a thin box over the whole icon. It is 0.2
        // high in local units, so a tap at a slant still meets some thickness.
        control.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.2f, 10f);
        control.GetComponent<MeshRenderer>()!.SharedMaterial = IconMaterial(glyph);
        return control;
    }

    /// <summary>
    /// One material per glyph, made on first use and kept for as long as the program runs. Every
    /// control with the same glyph shares it, so changing a cached material changes all of them at
    /// once.
    /// </summary>
    private static readonly Dictionary<AudioImageArt.Glyph, Material> IconMaterials = new();

    private static Material IconMaterial(AudioImageArt.Glyph glyph)
    {
        if (!IconMaterials.TryGetValue(glyph, out var m))
        {
            // The later queue draws the icon after the layer's surface, which lies almost in the
            // same plane.
            m = new Material("Unlit/Transparent") { MainTexture = AudioImageArt.Icon(glyph), RenderMode = RenderMode.Transparent, DoubleSided = true, RenderQueue = OnSurfaceQueue };
            FaceTheViewer(m);
            IconMaterials[glyph] = m;
        }
        return m;
    }

    // ---- Image layers ----------------------------------------------------------------------

    private static ImageController BuildImageLayer(Transform? trigger)
    {
        // No texture is given, since the picture is not known yet; the surface's renderer is off,
        // so the empty plane does not show.
        var layer = Surface("Image", trigger, null, transparent: true);
        var image = layer.AddComponent<ImageController>();
        var aspect = layer.AddComponent<AspectRatioController>();
        layer.AddComponent<RotationController>();
        image.Loader = Spinner3D(layer.Transform);

        var ui = UiFactory.CreateCanvas("ImageCanvas", sortingOrder: 1);
        ui.Transform.SetParent(layer.Transform, false);
        var picture = UiFactory.CreateRawImage("Image2D", ui.Transform);
        // A starting size of about 16:9, set a little above the middle of the screen. The aspect
        // controller is given this picture below.
        Place(picture.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(939, 528), new Vector2(0, 80));
        picture.RaycastTarget = false;
        picture.GameObject.SetActive(false);
        image.Image = picture.GameObject;
        aspect.video = picture;
        // Despite its name, the field receives the canvas object and not a scaler component.
        aspect.canvasScaler = ui.GameObject;

        image.WebsiteButton = WebsiteButton(ui.Transform);
        Place(RectTransform.Ensure(image.WebsiteButton), new Vector2(0.5f, 0), new Vector2(300, 104), new Vector2(0, Theme.BarHeight + 120));
        image.WebsiteButton.SetActive(false);
        return image;
    }

    private static FullScreenImageController BuildFullScreenImage(Canvas mainCanvas, GameObject? scanButton)
    {
        // Inside the main canvas, below its own controls: the back button stays in front of the picture.
        var panel = UiFactory.CreateRect("FullScreenImage", mainCanvas.Transform);
        // The panel fills the canvas, so the sibling index and not its size keeps it from covering
        // the other controls.
        panel.Stretch();
        panel.Transform.SetSiblingIndex(0);
        panel.GameObject.SetActive(false);
        var backdrop = UiFactory.AddImage(panel.GameObject, Color.FromBytes(0x0B, 0x0C, 0x0E));
        // The backdrop is disabled separately from the panel, so activating the panel alone does
        // not darken the view behind it.
        backdrop.Enabled = false;
        var controller = panel.GameObject.AddComponent<FullScreenImageController>();

        var scroll = UiFactory.CreateScrollView("Scroll", panel.Transform);
        scroll.RectTransform.Stretch();
        scroll.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0);
        // Unrestricted movement lets a zoomed picture be dragged until any corner is in view. The
        // zoom range of 1 to 5 means the picture can never be made smaller than its fitted size.
        scroll.MovementType = ScrollMovementType.Unrestricted;
        scroll.PinchZoom = true;
        scroll.MinZoom = 1f;
        scroll.MaxZoom = 5f;
        var content = scroll.Content!;
        content.Stretch();
        // With the pivot in the middle, scaling the content grows it evenly to all sides.
        content.Pivot = new Vector2(0.5f, 0.5f);
        content.GameObject.Name = "Zoom";
        // A clear hit area over the whole view, so the wheel zooms wherever the pointer is.
        UiFactory.AddImage(content.GameObject, new Color(0, 0, 0, 0));
        content.GameObject.AddComponent<PictureWheelZoom>().scroll = scroll;
        var picture = UiFactory.CreateRawImage("Picture", content.Transform);
        picture.RaycastTarget = false;
        var fitter = picture.GameObject.AddComponent<AspectRatioFitter>();
        // The picture keeps its proportions inside the zoomed content. A picture twice as wide as
        // high, in a portrait view, fills the width and leaves room above and below.
        fitter.AspectMode = AspectMode.FitInParent;

        var loader = UiFactory.CreateImage("Loader", panel.Transform, Color.White, AudioImageArt.SpinnerSprites()[0]);
        Place(loader.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(160, 160), Vector2.Zero);
        loader.RaycastTarget = false;
        loader.GameObject.AddComponent<Loader2dAnimation>().frames = AudioImageArt.SpinnerSprites();
        loader.GameObject.SetActive(false);

        // Top bar: a close button on the left; the website button is the first child of its second child.
        var top = Bar(panel.Transform, "TopPannel", bottom: false);
        var left = UiFactory.CreateRect("Left", top.Transform);
        left.Stretch();
        var close = TextIconButton(left.Transform, "Close", Theme.Icons.Close);
        Place(close.RectTransform, new Vector2(0, 0.5f), new Vector2(BarButton, BarButton), new Vector2(Theme.Spacing + BarButton / 2, 0));
        var closePress = close.GameObject.AddComponent<BackButtonPress>();
        close.OnClick.AddListener(closePress.Press);
        // Has to be created after "Left", because child order is how the website button is found.
        // Both halves stretch over the whole bar but carry no graphic, so neither blocks the
        // other's button.
        var right = UiFactory.CreateRect("Right", top.Transform);
        right.Stretch();
        var website = WebsiteButton(right.Transform);
        Place(RectTransform.Ensure(website), new Vector2(1, 0.5f), new Vector2(300, 104), new Vector2(-(Theme.Spacing + 150), 0));
        website.SetActive(false);
        // The bar has its own switch, so showing the panel does not bring it up.
        top.GameObject.SetActive(false);

        controller.Loader = loader.GameObject;
        controller.fitter = fitter;
        controller.ScanButton = scanButton;
        controller.TopPannel = top.GameObject;
        // This is the zoomed content, not the picture itself; the picture is its child.
        controller.fullScreenImage = content.GameObject;
        DisableAlphaAtStart(picture);
        return controller;
    }

    /// <summary>
    /// A raw image without a texture draws as a plain white rectangle, so it starts fully clear.
    /// Whoever sets the texture must raise the alpha too, or the picture stays invisible.
    /// </summary>
    private static void DisableAlphaAtStart(RawImage picture) => picture.Color = Color.White.WithAlpha(0f);

    // ---- Shared pieces -------------------------------------------------------------------

    /// <summary>A plane layer on the trigger, facing the viewer, created inactive so nothing starts before the dispatcher fills it in.</summary>
    private static GameObject Surface(string name, Transform? trigger, Texture2D? texture, bool transparent)
    {
        var layer = Primitives.Create(PrimitiveType.Plane, name);
        // Deactivated at once, before any component is added, so that nothing added by the callers
        // wakes up half wired.
        layer.SetActive(false);
        RemoveCollider(layer);
        layer.Transform.SetParent(trigger, false);
        layer.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var material = new Material(transparent ? "Unlit/Transparent" : "Unlit/Texture") { MainTexture = texture, DoubleSided = true };
        FaceTheViewer(material);
        // Cutout tests each pixel's alpha instead of blending it, so the surface is either solid
        // or absent at any point. Both callers pass true.
        if (transparent) material.RenderMode = RenderMode.Cutout;
        // The trigger's outline lies in the same plane and writes no depth: the surface draws after
        // it (and so covers it), and the see-through controls and spinner after the surface.
        material.RenderQueue = SurfaceQueue;
        var renderer = layer.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = material;
        // Apart from the inactive object, the renderer is off as well: an activated layer can show
        // its spinner while the surface stays hidden until the renderer is enabled.
        renderer.Enabled = false;
        return layer;
    }

    /// <summary>The loading spinner lying on a layer, a third of its width, just in front of it.</summary>
    private static GameObject Spinner3D(Transform layer)
    {
        var spinner = Primitives.Create(PrimitiveType.Plane, "Loader");
        spinner.Transform.SetParent(layer, false);
        // Half the height of the controls, which lie at 0.1, so the spinner rests between the
        // surface and the icons.
        spinner.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        spinner.Transform.LocalScale = new Vector3(0.3f, 1f, 0.3f);
        RemoveCollider(spinner);
        spinner.GetComponent<MeshRenderer>()!.SharedMaterial =
            new Material("Unlit/Transparent") { MainTexture = AudioImageArt.Spinner[0], RenderMode = RenderMode.Transparent, DoubleSided = true, RenderQueue = OnSurfaceQueue };
        spinner.AddComponent<SpriteAnimation>().frames = AudioImageArt.Spinner;
        spinner.SetActive(false);
        return spinner;
    }

    /// <summary>
    /// Layers rest on the trigger turned half round about its normal, so their pictures would
    /// read upside down; the texture is turned half round as well to stand upright.
    /// </summary>
    private static void FaceTheViewer(Material material)
    {
        // Scale -1 with offset 1 maps each coordinate u to 1 - u: the corner (0, 0) reads the
        // texture at (1, 1), and (0.25, 0.1) reads it at (0.75, 0.9). Scale and offset belong
        // together; with only one of them the picture would not be turned within its own bounds.
        material.MainTextureScale = new Vector2(-1, -1);
        material.MainTextureOffset = new Vector2(1, 1);
    }

    private static void RemoveCollider(GameObject go)
    {
        // Destroyed immediately and not at the end of the frame, so a collider added straight
        // afterwards is the only one on the object.
        foreach (var c in go.GetComponents<Collider>()) EngineObject.DestroyImmediate(c);
    }

    private static RectTransform Bar(Transform parent, string name, bool bottom)
    {
        var bar = UiFactory.CreateImage(name, parent, Theme.Bar);
        var rt = bar.RectTransform;
        // Anchors and pivot share one screen edge, so the bar lies wholly inside the screen. The
        // anchors span the full width, so a SizeDelta of 0 in x means as wide as the parent.
        rt.AnchorMin = new Vector2(0, bottom ? 0 : 1);
        rt.AnchorMax = new Vector2(1, bottom ? 0 : 1);
        rt.Pivot = new Vector2(0.5f, bottom ? 0 : 1);
        rt.SizeDelta = new Vector2(0, Theme.BarHeight);
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>A round button whose picture is one of the drawn icons (swapped by its component).</summary>
    private static Button IconButton(Transform parent, string name, AudioImageArt.Glyph glyph, Vector2 position)
    {
        var button = UiFactory.CreateButton(name, parent, "", 10);
        var image = button.GetComponent<Image>()!;
        image.Sprite = AudioImageArt.IconSprite(glyph);
        // White tints leave the drawn icon's own colours as they are; pressing darkens it to three
        // quarters and disabling fades it to 45 percent.
        button.Colors = new ColorBlock(Color.White, Color.White, new Color(0.75f, 0.75f, 0.75f), Color.White, Color.White.WithAlpha(0.45f));
        // The sprite carries the picture, so the empty caption the factory adds is removed.
        EngineObject.DestroyImmediate(button.Transform.Find("Text")!.GameObject);
        Place(button.RectTransform, new Vector2(0, 0.5f), new Vector2(BarButton, BarButton), position);
        return button;
    }

    /// <summary>A round button with a Font Awesome icon.</summary>
    private static Button TextIconButton(Transform parent, string name, string icon)
    {
        // The icon's type size is 120 × 0.42 = 50.4, cut to 50. The button is returned unplaced,
        // so each caller has to call Place on it.
        var button = UiFactory.CreateButton(name, parent, icon, (int)(BarButton * 0.42f));
        var image = button.GetComponent<Image>()!;
        image.Sprite = ThemeSprites.Disc();
        button.Colors = new ColorBlock(Theme.RoundButton, Theme.RoundButton, Theme.RoundButtonPressed, Theme.RoundButton, Theme.Disabled);
        var label = button.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        // The icon strings are characters of the icon font; in a text font they would not show as
        // icons.
        label.Font = Theme.Fonts.Icons;
        label.Color = Theme.Text;
        return button;
    }

    private static Slider VolumeSlider(Transform parent, Vector2 position, float width)
    {
        var slider = UiFactory.CreateSlider("Volume", parent);
        // The position is shifted to make room for the track: for a given x it starts at x - 60
        // and runs for the full width. With width 420 the centre is therefore x + 150.
        Place(slider.RectTransform, new Vector2(0, 0.5f), new Vector2(width, 64), position + new Vector2(width / 2 - BarButton / 2, 0));
        slider.Transform.Find("Background")!.GameObject.GetComponent<Image>()!.Color = Theme.Field;
        slider.Transform.Find("Fill Area/Fill")!.GameObject.GetComponent<Image>()!.Color = Theme.Accent;
        var handle = slider.Transform.Find("Handle Slide Area/Handle")!.GameObject.GetComponent<Image>()!;
        handle.Sprite = ThemeSprites.Disc();
        handle.RectTransform.SizeDelta = new Vector2(56, 0);
        slider.Colors = new ColorBlock(Color.White, Color.White, new Color(0.8f, 0.8f, 0.8f), Color.White, Theme.Disabled);
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        // Starts at full volume without raising the change event, so building the slider has no
        // effect on any sound.
        slider.SetValueWithoutNotify(1f);
        return slider;
    }

    /// <summary>A learn-more button: the web icon and "Website" on an accent pill.</summary>
    private static GameObject WebsiteButton(Transform parent)
    {
        var button = UiFactory.CreateButton("WebsiteButton", parent, "", (int)Theme.SmallSize);
        button.GetComponent<Image>()!.Sprite = ThemeSprites.RoundedRect(300, 104, 104 / 2);
        button.Colors = new ColorBlock(Theme.Accent, Theme.Accent, Theme.AccentPressed, Theme.Accent, Theme.Disabled);
        var label = button.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        label.Content = "Website";
        label.Font = Theme.Fonts.Bold;
        label.Color = Theme.Text;
        // Keeps the caption's box clear of the left end, where the icon sits.
        label.RectTransform.OffsetMin = new Vector2(70, 0);
        var icon = UiFactory.CreateText("Icon", button.Transform, Theme.Icons.Web, (int)(Theme.IconSize * 0.8f), TextAnchor.MiddleCenter);
        icon.Font = Theme.Fonts.Icons;
        icon.Color = Theme.Text;
        icon.RaycastTarget = false;
        Place(icon.RectTransform, new Vector2(0, 0.5f), new Vector2(80, 80), new Vector2(60, 0));
        // No press listener is attached here; the button relies on this component.
        button.GameObject.AddComponent<WebsiteButtonController>();
        return button.GameObject;
    }

    /// <summary>A small dark pill with a spinner and a caption, shown while a layer loads.</summary>
    private static GameObject LoadingPill(Transform parent, string caption)
    {
        var pill = UiFactory.CreateImage("Loader2D", parent, Theme.Bar, ThemeSprites.RoundedRect(420, 100, 100 / 2));
        // The pill only informs, so it lets touches through to whatever lies beneath.
        pill.RaycastTarget = false;
        Place(pill.RectTransform, new Vector2(0.5f, 0), new Vector2(420, 100), new Vector2(0, Theme.BarHeight + Theme.Spacing));
        var spin = UiFactory.CreateImage("Spinner", pill.Transform, Color.White, AudioImageArt.SpinnerSprites()[0]);
        spin.RaycastTarget = false;
        Place(spin.RectTransform, new Vector2(0, 0.5f), new Vector2(72, 72), new Vector2(60, 0));
        spin.GameObject.AddComponent<Loader2dAnimation>().frames = AudioImageArt.SpinnerSprites();
        var text = UiFactory.CreateText("Text", pill.Transform, caption, (int)Theme.SmallSize, TextAnchor.MiddleLeft);
        text.Color = Theme.Text;
        text.RaycastTarget = false;
        text.RectTransform.Stretch();
        text.RectTransform.OffsetMin = new Vector2(112, 0);
        pill.GameObject.SetActive(false);
        return pill.GameObject;
    }

    private static void Place(RectTransform rt, Vector2 anchor, Vector2 size, Vector2 position)
    {
        // Both anchors are the same point, so size is the absolute size and position is the offset
        // of the piece's centre from that point. A piece 300 wide on the right edge therefore
        // needs x = -(spacing + 150) to leave a margin of one spacing.
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }
}

/*
 * Assembles the object tree of one sound layer and wires it, leaving the behaviour to the
 * components it attaches. Build makes the picture on the trigger first, then the 2D canvas, and
 * last the full-screen view, which needs the objects made before it. One AudioSource is shared by
 * the controls on the trigger, the bar and the full-screen view, so they act on the same sound.
 * The AudioController is filled in along the way and returned.
 */
using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;
using static Pellam.App.SceneKit;
using static Pellam.App.WorldKit;

namespace Pellam.App;

/// <summary>
/// Builds a sound layer ("Audio", or "Translation" with its language buttons): the picture on the
/// trigger with its controls, its 2D control bar, language row, website button and loading pill,
/// and its full-screen view.
/// </summary>
internal static class AudioLayerBuilder
{
    public static AudioController Build(string name, Transform trigger, bool languages)
    {
        var layer = Surface(name, trigger, AudioImageArt.Visualisation[0]);
        layer.Transform.LocalScale = new Vector3(0.05f);
        var source = layer.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var audio = layer.AddComponent<AudioController>();
        // Must be set before BuildFullscreen runs, which reads audio.source as not null.
        audio.source = source;
        layer.AddComponent<SpriteAnimation>().frames = AudioImageArt.Visualisation;

        // On the trigger: the spinner while loading, play/pause and mute in the picture's lower corners.
        var loader = Spinner(layer.Transform);
        // The same spinner goes to the controller and, further down, to Active2dLoader, which ties
        // the 2D pill to it.
        audio.Loader = loader;
        // The container keeps its default local pose, so a control under it lands where one
        // directly under the layer does. The observer control below therefore lies exactly over
        // PlayPause, and starts inactive so that the two do not show together.
        var container = new GameObject("PlayPauseContainer");
        container.Transform.SetParent(layer.Transform, false);
        audio.PlayPauseContainer = container;
        audio.PlayPause = PlayPauseControl("PlayPause", container.Transform, source);
        var observer = PlayPauseControl("PlayPauseObserver", layer.Transform, source);
        observer.SetActive(false);
        audio.PlayPauseObserver = observer;
        // An empty object that marks the mute control's place, mirrored in x from play/pause. Its
        // position must be set before MuteControl is called, which reads it; both have the layer
        // as parent, so equal local positions mean the same spot.
        var muteAnchor = new GameObject("MuteAnchor");
        muteAnchor.Transform.SetParent(layer.Transform, false);
        muteAnchor.Transform.LocalPosition = new Vector3(-3.5f, 0.1f, 3.5f);
        audio.MuteUnmute = MuteControl(layer.Transform, source, muteAnchor.Transform);

        // The layer's own 2D interface: a control bar, the language row, the website button and a loading pill.
        var ui = UiFactory.CreateCanvas(name + "Canvas", sortingOrder: 1);
        // As a child of the layer, the canvas is active only while the layer is.
        ui.Transform.SetParent(layer.Transform, false);
        var controls = Bar(ui.Transform, "Controls", bottom: true);
        audio.Controls = controls.GameObject;
        // Positions are centres measured from the bar's left edge. With spacing S and button size
        // B, play sits at S + B/2 and mute one button and one spacing further, at 2S + 1.5B.
        var play = PictureButton(controls.Transform, "PlayAudio", Theme.Icons.Pause, new Vector2(Theme.Spacing + BarButton / 2, 0));
        var mute = PictureButton(controls.Transform, "MuteAudio", Theme.Icons.Sound, new Vector2(Theme.Spacing * 2 + BarButton * 1.5f, 0));
        var slider = VolumeSlider(controls.Transform, new Vector2(Theme.Spacing * 3 + BarButton * 2, 0), 420f);
        var meter = UiFactory.CreateImage("Visualisation", controls.Transform, Color.White, AudioImageArt.VisualisationSprites()[0]);
        meter.RaycastTarget = false;
        // The 420 is the slider's width from above; change both together, or the meter no longer
        // follows the slider's end.
        Place(meter.RectTransform, new Vector2(0, 0.5f), new Vector2(BarButton, BarButton), new Vector2(Theme.Spacing * 4 + BarButton * 2.5f + 420f, 0));
        var meterAnimation = meter.GameObject.AddComponent<ImageAnimation>();
        meterAnimation.frames = AudioImageArt.VisualisationSprites();
        var expand = BarIconButton(controls.Transform, "Expand", Theme.Icons.Expand);
        Place(expand.RectTransform, new Vector2(1, 0.5f), new Vector2(BarButton, BarButton), new Vector2(-(Theme.Spacing + BarButton / 2), 0));

        var playAudio = play.GameObject.AddComponent<PlayAudio>();
        playAudio.PauseMat = ThemeIcons.Picture(Theme.Icons.Pause);
        playAudio.PlayMat = ThemeIcons.Picture(Theme.Icons.Play);
        playAudio.AS = source;
        playAudio.animationController = meterAnimation;
        play.OnClick.AddListener(playAudio.OnMouseClicked);
        WireVolume(mute, slider, source);

        if (languages) BuildLanguages(ui.Transform, audio);
        else BuildHiddenLanguages(ui.Transform, audio);

        audio.WebsiteButton = WebsiteButton(ui.Transform);
        // Anchored to the top right corner, so the offsets are negative; 150 is half the width of
        // 300, which leaves one spacing to the right edge.
        Place(RectTransform.Ensure(audio.WebsiteButton), new Vector2(1, 1), new Vector2(300, 104),
            new Vector2(-(Theme.Spacing + 150), -(Theme.Spacing + Theme.RoundButtonSize / 2)));
        audio.WebsiteButton.SetActive(false);

        var pill = LoadingPill(ui.Transform, "Loading sound");
        // The follower sits on the canvas object, not on the pill, which starts inactive.
        var follow = ui.GameObject.AddComponent<Active2dLoader>();
        follow.loader = loader;
        follow.loader2d = pill;

        // Comes last because it takes the finished canvas, buttons, animation and slider as
        // arguments. The returned screen stays inactive until expand is pressed.
        var full = BuildFullscreen(layer.Transform, audio, ui.GameObject, play.GameObject, mute.GameObject, meterAnimation, slider);
        expand.OnClick.AddListener(() => full.SetActive(true));
        return audio;
    }

    /// <summary>A mute button and volume slider driving one sound.</summary>
    private static MuteAudio WireVolume(Button mute, Slider slider, AudioSource source)
    {
        // MuteAudio on the button and VolumeControl on the slider hold the same slider and sound.
        // The bar and the full-screen view each call this, so each has its own pair of components
        // while both pairs drive one source.
        var muteAudio = mute.GameObject.AddComponent<MuteAudio>();
        muteAudio.MuteSprite = ThemeIcons.Picture(Theme.Icons.Mute);
        muteAudio.SoundSprite = ThemeIcons.Picture(Theme.Icons.Sound);
        muteAudio.AS = source;
        muteAudio.volumeSlider = slider;
        mute.OnClick.AddListener(muteAudio.OnMouseClicked);
        var volume = slider.GameObject.AddComponent<VolumeControl>();
        volume.control = slider;
        volume.AS = source;
        // The new value is dropped because VolumeUpDown takes no argument; the component has the
        // slider itself in its control field.
        slider.OnValueChanged.AddListener(_ => volume.VolumeUpDown());
        return muteAudio;
    }

    private static void BuildLanguages(Transform parent, AudioController audio)
    {
        var row = UiFactory.CreateRect("Languages", parent);
        // Anchored to the bottom edge and placed by its centre: the row begins one spacing above
        // the bar, so the centre is at BarHeight + Spacing + 55 for a height of 110.
        Place(row, new Vector2(0.5f, 0), new Vector2(Theme.ReferenceWidth - 2 * Theme.Spacing, LanguageRowHeight), new Vector2(0, Theme.BarHeight + Theme.Spacing + LanguageRowHeight / 2));
        // Only two show at a time (English and the one other language); both take the same two places.
        audio.english = LanguageButton(row.Transform, "English", "English", audio.PlayEnglish, left: true);
        audio.spanish = LanguageButton(row.Transform, "Spanish", "Español", audio.PlaySpanish, left: false);
        audio.french = LanguageButton(row.Transform, "French", "Français", audio.PlayFrench, left: false);
        audio.japanese = LanguageButton(row.Transform, "Japanese", "Japanese", audio.PlayJapanese, left: false);
        audio.portuguese = LanguageButton(row.Transform, "Portuguese", "Português", audio.PlayPortuguese, left: false);
        // The row itself stays active, so activating a button is enough to show it. A language
        // added above must join this list too, or it shows from the start.
        foreach (var b in new[] { audio.english, audio.spanish, audio.french, audio.japanese, audio.portuguese }) b.GameObject.SetActive(false);
    }

    /// <summary>The single-track layer carries the English and Spanish buttons too (its activation sets them), never shown.</summary>
    private static void BuildHiddenLanguages(Transform parent, AudioController audio)
    {
        // Here the row is inactive, so a button in it stays invisible even when it is set active
        // itself; that is why the row is given no place on the screen.
        var row = UiFactory.CreateRect("Languages", parent);
        row.GameObject.SetActive(false);
        audio.english = LanguageButton(row.Transform, "English", "English", audio.PlayEnglish, left: true);
        audio.spanish = LanguageButton(row.Transform, "Spanish", "Español", audio.PlaySpanish, left: false);
    }

    /// <summary>
    /// Makes one button left or right of the row's middle. The centres lie at plus and minus (150 +
    /// Spacing / 2), so the 300-wide buttons leave exactly one spacing between them.
    /// </summary>
    private static Button LanguageButton(Transform row, string name, string label, Action press, bool left)
    {
        const float width = 300f, height = 100f;
        var button = UiFactory.CreateButton(name, row, label, (int)Theme.BodySize);
        var image = button.GetComponent<Image>()!;
        image.Sprite = ThemeSprites.RoundedRect((int)width, (int)height, (int)height / 2);
        // The language playing cannot be pressed; it shows in the accent colour.
        button.Colors = new ColorBlock(Theme.RoundButton, Theme.RoundButton, Theme.RoundButtonPressed, Theme.RoundButton, Theme.Accent);
        var text = Label(button);
        text.Font = Theme.Fonts.Bold;
        text.Color = Theme.Text;
        Place(button.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(width, height), new Vector2(left ? -(width / 2 + Theme.Spacing / 2) : width / 2 + Theme.Spacing / 2, 0));
        button.OnClick.AddListener(press);
        return button;
    }

    /// <summary>
    /// Builds the full-screen view and hands its component two sets of controls: the source ones
    /// from the layer's bar and the target ones made here. Sorting order 5 puts it above the
    /// layer's own canvas, which has 1.
    /// </summary>
    private static GameObject BuildFullscreen(Transform layer, AudioController audio, GameObject sourceCanvas, GameObject sourcePlay,
        GameObject sourceMute, ImageAnimation sourceAnimation, Slider sourceSlider)
    {
        var canvas = UiFactory.CreateCanvas(audio.GameObject.Name + "Fullscreen", sortingOrder: 5);
        canvas.Transform.SetParent(layer, false);
        canvas.GameObject.SetActive(false);
        var view = canvas.GameObject.AddComponent<AudioContentFullscreen>();

        var backdrop = UiFactory.CreateImage("Backdrop", canvas.Transform, Theme.Card);
        backdrop.RectTransform.Stretch();
        var picture = UiFactory.CreateImage("Visualisation", canvas.Transform, Color.White, AudioImageArt.VisualisationSprites()[0]);
        // The play/pause icon below uses the same anchor, so it is centred on the picture; move
        // both together.
        Place(picture.RectTransform, new Vector2(0.5f, 0.55f), new Vector2(820, 820));
        var animation = picture.GameObject.AddComponent<ImageAnimation>();
        animation.frames = AudioImageArt.VisualisationSprites();
        // A touch on the picture brings the play/pause icon back for a while.
        var touch = picture.GameObject.AddComponent<Button>();
        // Without a transition, a touch does not tint the picture.
        touch.Transition = SelectableTransition.None;
        touch.OnClick.AddListener(view.Show);

        var playPause = UiFactory.CreateImage("PlayPause", canvas.Transform, Color.White, ThemeIcons.Picture(Theme.Icons.Pause, 256));
        Place(playPause.RectTransform, new Vector2(0.5f, 0.55f), new Vector2(260, 260));
        var playButton = playPause.GameObject.AddComponent<Button>();
        // The button is added to an existing image, so the graphic it works on is named here.
        playButton.TargetGraphic = playPause;
        playButton.OnClick.AddListener(view.PlayPause);

        var bar = Bar(canvas.Transform, "Controls", bottom: true);
        var mute = PictureButton(bar.Transform, "Mute", Theme.Icons.Sound, new Vector2(Theme.Spacing + BarButton / 2, 0));
        var slider = VolumeSlider(bar.Transform, new Vector2(Theme.Spacing * 2 + BarButton, 0), 640f);
        var close = BarIconButton(bar.Transform, "Close", Theme.Icons.Compress);
        Place(close.RectTransform, new Vector2(1, 0.5f), new Vector2(BarButton, BarButton), new Vector2(-(Theme.Spacing + BarButton / 2), 0));
        // Closing only deactivates this canvas object; the handler itself does not touch the
        // sound.
        close.OnClick.AddListener(() => canvas.GameObject.SetActive(false));
        var muteAudio = WireVolume(mute, slider, audio.source!);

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
        // Requested with the same 256 as the icon's first picture, so the pictures match when one
        // replaces the other.
        view.PauseMat = ThemeIcons.Picture(Theme.Icons.Pause, 256);
        view.PlayMat = ThemeIcons.Picture(Theme.Icons.Play, 256);
        // Taken from this screen's MuteAudio, so the view and the button use the same two
        // pictures.
        view.MuteSprite = muteAudio.MuteSprite;
        view.SoundSprite = muteAudio.SoundSprite;
        return canvas.GameObject;
    }

    /// <summary>
    /// Both callers pass a parent with the layer's local frame, so the fixed position means the
    /// same corner for each. The first icon is Pause; the component holds both materials to swap.
    /// </summary>
    private static GameObject PlayPauseControl(string name, Transform parent, AudioSource source)
    {
        var control = Control(name, parent, Theme.Icons.Pause, new Vector3(3.5f, 0.1f, 3.5f));
        var c = control.AddComponent<AudioPlayPause>();
        c.PauseMat = IconMaterial(Theme.Icons.Pause, OnSurfaceQueue);
        c.PlayMat = IconMaterial(Theme.Icons.Play, OnSurfaceQueue);
        c.AS = source;
        return control;
    }

    private static GameObject MuteControl(Transform parent, AudioSource source, Transform anchor)
    {
        var control = Control("MuteUnmute", parent, Theme.Icons.Sound, anchor.LocalPosition);
        var c = control.AddComponent<AudioMuteUnmute>();
        // MuteMat takes the Sound glyph, the one the control starts with, and UnMuteMat the Mute
        // glyph. The pairing differs from WireVolume, where MuteSprite takes the Mute glyph.
        c.MuteMat = IconMaterial(Theme.Icons.Sound, OnSurfaceQueue);
        c.UnMuteMat = IconMaterial(Theme.Icons.Mute, OnSurfaceQueue);
        c.AS = source;
        c.Anchor = anchor;
        return control;
    }

    /// <summary>A round tappable icon lying on the layer, under a third of its width.</summary>
    private static GameObject Control(string name, Transform parent, string glyph, Vector3 position)
    {
        var control = Primitives.Create(PrimitiveType.Plane, name);
        control.Transform.SetParent(parent, false);
        control.Transform.LocalPosition = position;
        control.Transform.LocalScale = new Vector3(0.28f, 1f, 0.28f);
        RemoveCollider(control);
        // Replaces the collider removed above with a box that has some thickness. With the scale
        // of 0.28 it covers 2.8 by 2.8 of the layer's units, so at 3.5 from the middle it reaches
        // from 2.1 to 4.9.
        control.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.2f, 10f);
        control.GetComponent<MeshRenderer>()!.SharedMaterial = IconMaterial(glyph, OnSurfaceQueue);
        return control;
    }

    /// <summary>A round button whose picture is one of the drawn icons (swapped by its component).</summary>
    private static Button PictureButton(Transform parent, string name, string glyph, Vector2 position)
    {
        var button = UiFactory.CreateButton(name, parent, "", 10);
        var image = button.GetComponent<Image>()!;
        image.Sprite = ThemeIcons.Picture(glyph);
        // White leaves the picture's own colours as they are; pressing darkens it to three
        // quarters and disabling fades it to 0.45.
        button.Colors = new ColorBlock(Color.White, Color.White, new Color(0.75f, 0.75f, 0.75f), Color.White, Color.White.WithAlpha(0.45f));
        // The picture is the only content, so the caption object goes. This relies on CreateButton
        // naming that child "Text"; another name would make the lookup fail here.
        EngineObject.DestroyImmediate(button.Transform.Find("Text")!.GameObject);
        Place(button.RectTransform, new Vector2(0, 0.5f), new Vector2(BarButton, BarButton), position);
        return button;
    }

    private static Slider VolumeSlider(Transform parent, Vector2 position, float width)
    {
        var slider = UiFactory.CreateSlider("Volume", parent);
        // The caller's position is not the centre: half the width less half a button is added to
        // get it, for a width of 420 that is 210 - BarButton / 2.
        Place(slider.RectTransform, new Vector2(0, 0.5f), new Vector2(width, 64), position + new Vector2(width / 2 - BarButton / 2, 0));
        Style(slider, Theme.Field, 56);
        slider.Colors = new ColorBlock(Color.White, Color.White, new Color(0.8f, 0.8f, 0.8f), Color.White, Theme.Disabled);
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        // Set after the range, so that 1 lies within it, and without raising OnValueChanged.
        slider.SetValueWithoutNotify(1f);
        return slider;
    }

    /// <summary>
    /// Shared by the language row and the loading pill, so the pill moves up when the row grows.
    /// </summary>
    private const float LanguageRowHeight = 110;

    /// <summary>A small dark pill with a spinner and a caption, shown while a layer loads; above the language row, so it never hides a control.</summary>
    private static GameObject LoadingPill(Transform parent, string caption)
    {
        var pill = UiFactory.CreateImage("Loader2D", parent, Theme.Bar, ThemeSprites.RoundedRect(420, 100, 100 / 2));
        pill.RaycastTarget = false;
        // The row's top edge is at BarHeight + Spacing + 110, and the pill's bottom edge one
        // spacing above that; the last 50 is half the pill's height.
        Place(pill.RectTransform, new Vector2(0.5f, 0), new Vector2(420, 100), new Vector2(0, Theme.BarHeight + 2 * Theme.Spacing + LanguageRowHeight + 100 / 2));
        var spin = UiFactory.CreateImage("Spinner", pill.Transform, Color.White, AudioImageArt.SpinnerSprites()[0]);
        spin.RaycastTarget = false;
        Place(spin.RectTransform, new Vector2(0, 0.5f), new Vector2(72, 72), new Vector2(60, 0));
        spin.GameObject.AddComponent<Loader2dAnimation>().frames = AudioImageArt.SpinnerSprites();
        var text = UiFactory.CreateText("Text", pill.Transform, caption, (int)Theme.SmallSize, TextAnchor.MiddleLeft);
        text.Color = Theme.Text;
        text.RaycastTarget = false;
        text.RectTransform.Stretch();
        // The spinner is 72 wide around 60, so it ends at 96; starting the caption at 112 leaves a
        // gap of 16.
        text.RectTransform.OffsetMin = new Vector2(112, 0);
        pill.GameObject.SetActive(false);
        return pill.GameObject;
    }
}

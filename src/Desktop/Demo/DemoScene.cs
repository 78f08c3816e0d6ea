/*
 * Builds the demo scene entirely in code and hands its live references to one DemoController.
 * Registration passes a factory that runs the build; the build makes a root object, then the 3D
 * objects, then the UI, and attaches the layout behaviour last. The 3D step has to come first
 * because the top-view panel shows the render target owned by the second camera. The UI steps
 * store widgets on the controller and attach its methods as listeners, while small shared helpers
 * create, style and position the widgets. The card gets only its content and height here;
 * DemoLayout places and scales it for the screen's shape.
 */
using System.Numerics;
using Pellam.App;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.Desktop.Demo;

/// <summary>
/// The window's demo until the app's own scenes exist: the look's bars and round buttons,
/// every UI control, and a textured spinning model with a loaded gem, a glowing orb and a
/// see-through ring, all over the camera backdrop.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>
    /// The lambda ignores its argument and discards nothing of use: Build returns the controller,
    /// but the created objects belong to whichever world is current when the factory runs.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(Name, _ => Build());

    /// <summary>Builds the scene's objects in the current world; the root's controller holds the references.</summary>
    public static DemoController Build()
    {
        var root = new GameObject("DemoRoot");
        var controller = root.AddComponent<DemoController>();
        BuildWorld(controller);
        BuildUi(controller);
        // DemoLayout reads the card, canvas, camera and card height through Controller, so it is
        // attached once both builders have filled them. Its Arrange records the screen size before
        // checking for nulls, so a pass that runs too early is not repeated until the screen size
        // changes.
        root.AddComponent<DemoLayout>().Controller = controller;
        return controller;
    }

    // --- 3D ----------------------------------------------------------------------------------

    private static void BuildWorld(DemoController c)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 34f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 100f;
        // Nine units back matches the distance DemoLayout uses when it casts from this camera to
        // place the model. With a field of view of 34 degrees the visible height there is 2 × 9 ×
        // tan(17°), about 5.5 units, so changing either value changes how large the model appears.
        camera.Transform.Position = new Vector3(0, 0, -9);
        c.Camera = camera;

        // A second camera looks down on the model into a render target that a UI panel shows.
        var topObject = new GameObject("TopCamera");
        var top = topObject.AddComponent<Camera>();
        top.FieldOfView = 30f;
        top.NearClipPlane = 0.1f;
        top.FarClipPlane = 50f;
        // The target is square like the 216 by 216 panel that shows it, so the picture is not
        // stretched. BuildUi takes this same texture from the camera.
        top.TargetTexture = new RenderTexture(256, 256) { Name = "Top view" };
        top.BackgroundColor = Color.FromBytes(0x16, 0x18, 0x1C);
        top.Transform.Rotation = Rotation.Euler(90, 0, 0);
        c.TopCamera = top;

        var model = new GameObject("DemoModel");
        // An empty parent holds the cube, gem, orb and ring, so moving or scaling this one
        // transform carries them all and keeps their local offsets.
        c.Model = model.Transform;

        var cube = Primitives.Create(PrimitiveType.Cube, "ModelCube");
        cube.Transform.SetParent(model.Transform, false);
        cube.Transform.LocalScale = new Vector3(1.3f);
        var cubeMaterial = cube.GetComponent<Renderer>()!.Material!;
        cubeMaterial.MainTexture = DemoArt.CubeTexture();
        cube.AddComponent<Spin>().DegreesPerSecond = new Vector3(18, 40, 0);
        var tint = cube.AddComponent<TapTint>();
        tint.Tapped = Color.FromBytes(0xFF, 0xD5, 0x4F);

        var gemAsset = ModelAsset.LoadObj(DemoArt.GemObj, "Gem", out var error);
        // The gem is optional: if the model text fails to load, the error is logged and the rest
        // of the scene is still built.
        if (gemAsset is null)
        {
            Log.Error($"Demo gem: {error}");
        }
        else
        {
            // The gem hangs from its own empty pivot under the model. Orbit and Spin both go on
            // the gem itself, so the pivot stays unrotated at the model's centre.
            var pivot = new GameObject("GemOrbit");
            pivot.Transform.SetParent(model.Transform, false);
            var gem = gemAsset.Instantiate(pivot.Transform);
            gem.Name = "Gem";
            gem.Transform.LocalScale = new Vector3(0.45f);
            var orbit = gem.AddComponent<Orbit>();
            orbit.Radius = 1.45f;
            orbit.DegreesPerSecond = 55f;
            gem.AddComponent<Spin>().DegreesPerSecond = new Vector3(0, 120, 0);
            // A loaded model can carry several renderers, so each one with a material gets the
            // same look. The alpha of 0.72 needs the transparent mode to blend, and drawing both
            // sides lets the far faces show through the near ones.
            foreach (var r in gem.GetComponentsInChildren<Renderer>())
            {
                var m = r.Material;
                if (m is null) continue;
                m.Color = Theme.Accent.WithAlpha(0.72f);
                m.RenderMode = RenderMode.Transparent;
                m.DoubleSided = true;
            }
        }

        var orb = Primitives.Create(PrimitiveType.Sphere, "Orb");
        orb.Transform.SetParent(model.Transform, false);
        orb.Transform.LocalScale = new Vector3(0.32f);
        var orbMaterial = orb.GetComponent<Renderer>()!.Material!;
        // The base colour is nearly black, so the orb's look comes mainly from its emission and
        // not from the scene's light.
        orbMaterial.Color = Color.FromBytes(0x40, 0x10, 0x10);
        orbMaterial.EmissionColor = Theme.Recording;
        var orbOrbit = orb.AddComponent<Orbit>();
        orbOrbit.Radius = 1.25f;
        orbOrbit.Height = 0.55f;
        // The negative speed sends the orb round against the gem, which runs at +55 degrees per
        // second; the smaller radius and the raised height keep their paths apart.
        orbOrbit.DegreesPerSecond = -80f;
        orbOrbit.Phase = 90f;

        var ring = Primitives.Create(PrimitiveType.Cylinder, "Ring");
        ring.Transform.SetParent(model.Transform, false);
        ring.Transform.LocalPosition = new Vector3(0, -1.05f, 0);
        // A cylinder flattened to a height scale of 0.04 and widened to 2.6 becomes a thin disc
        // below the cube.
        ring.Transform.LocalScale = new Vector3(2.6f, 0.04f, 2.6f);
        var ringMaterial = ring.GetComponent<Renderer>()!.Material!;
        ringMaterial.Color = new Color(1f, 1f, 1f, 0.28f);
        ringMaterial.RenderMode = RenderMode.Transparent;
        ringMaterial.ShaderName = "Unlit/Transparent";
        // With its collider off, the see-through disc cannot take a tap aimed at the cube, which
        // carries TapTint. The pattern also accepts a primitive that has no collider.
        if (ring.GetComponent<Collider>() is { } ringCollider) ringCollider.Enabled = false;
    }

    // --- UI ----------------------------------------------------------------------------------

    private static void BuildUi(DemoController c)
    {
        var canvas = UiFactory.CreateCanvas("DemoCanvas", new Vector2(Theme.ReferenceWidth, Theme.ReferenceHeight), 0.5f);
        var ui = canvas.Transform;
        c.Canvas = canvas;

        // Picture-in-picture: a small video-like panel fed by a texture changed every few frames.
        var video = UiFactory.CreateRawImage("VideoPanel", ui, new Texture2D(320, 180) { Name = "Demo video" });
        // The size of 384 by 216 keeps the 16:9 shape of the 320 by 180 texture. DemoLayout
        // subtracts the same 216 when it works out the free area for the model, so a new panel
        // height has to be changed there too.
        Place(video.RectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(Theme.Spacing, -Theme.BarHeight - Theme.Spacing), new Vector2(384, 216), pivot: new Vector2(0, 1));
        // The component gets the very texture the panel shows, so what it writes appears without
        // reassigning the image.
        video.GameObject.AddComponent<AnimatedTexture>().Texture = video.Texture;
        var play = Icon("PlayOverlay", video.Transform, Theme.Icons.Play, 72);
        play.Color = new Color(1, 1, 1, 0.85f);
        c.VideoPanel = video;

        var loader = new GameObject("Loader") { Layer = Layers.UI };
        loader.Transform.SetParent(ui, false);
        var loaderRect = RectTransform.Ensure(loader);
        // The x offset puts the loader one spacing to the right of the 384-wide video panel. The
        // extra 48 centres it against that panel vertically: (216 - 120) / 2 = 48.
        Place(loaderRect, new Vector2(0, 1), new Vector2(0, 1), new Vector2(2 * Theme.Spacing + 384, -Theme.BarHeight - Theme.Spacing - 48), new Vector2(120, 120), pivot: new Vector2(0, 1));
        var ringBack = UiFactory.AddImage(loader, new Color(1, 1, 1, 0.18f), ThemeSprites.Disc(128));
        ringBack.RaycastTarget = false;
        var arc = UiFactory.CreateImage("Arc", loader.Transform, Theme.Accent, ThemeSprites.Disc(128));
        arc.RectTransform.Stretch();
        // The fill method and amount only count for a filled image. An amount of 0.3 shows 108 of
        // the 360 degrees until the controller changes it through LoaderArc.
        arc.Type = ImageType.Filled;
        arc.FillMethod = FillMethod.Radial360;
        arc.FillAmount = 0.3f;
        arc.RaycastTarget = false;
        // An opaque disc inset by 14 on each side covers the middle of the arc, leaving a ring 14
        // units thick. It has to be created after the arc so that it is drawn over it.
        var hole = UiFactory.CreateImage("Hole", loader.Transform, Color.FromBytes(0x16, 0x18, 0x1C), ThemeSprites.Disc(128));
        hole.RectTransform.Stretch();
        hole.RectTransform.OffsetMin = new Vector2(14, 14);
        hole.RectTransform.OffsetMax = new Vector2(-14, -14);
        hole.RaycastTarget = false;
        var spinnerIcon = Icon("Spinner", loader.Transform, Theme.Icons.Spinner, 48);
        // At 180 degrees per second round the Z axis, the icon makes a full turn every two
        // seconds.
        spinnerIcon.GameObject.AddComponent<Spin>().DegreesPerSecond = new Vector3(0, 0, 180);
        c.LoaderArc = arc;

        var topView = UiFactory.CreateRawImage("TopView", ui, c.TopCamera!.TargetTexture);
        Place(topView.RectTransform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-Theme.Spacing, -Theme.BarHeight - Theme.Spacing), new Vector2(216, 216), pivot: new Vector2(1, 1));
        var topLabel = Label("Caption", topView.Transform, "Vista superior", (int)Theme.SmallSize - 8, TextAnchor.LowerCenter);
        topLabel.RectTransform.Stretch();
        topLabel.RectTransform.OffsetMin = new Vector2(0, 8);
        topLabel.RaycastTarget = false;
        c.TopView = topView;

        BuildTopBar(c, ui);
        BuildBottomBar(c, ui);
        BuildCard(c, ui);

        // The recording badge sits in the top bar, beside the back button, in both orientations.
        var badge = UiFactory.CreateImage("RecordingBadge", ui, Theme.Recording, ThemeSprites.RoundedRect(200, 64, 32));
        // The back button spans from one spacing to one spacing plus 112, so the badge starts 24
        // units after it. The y offset centres the 64-high badge within the bar, and creating it
        // after the bar keeps it in front.
        Place(badge.RectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(Theme.Spacing + 112 + 24, -(Theme.BarHeight - 64) / 2), new Vector2(200, 64), pivot: new Vector2(0, 1));
        badge.RaycastTarget = false;
        var badgeText = Label("Time", badge.Transform, "REC 00:00", (int)Theme.SmallSize, TextAnchor.MiddleCenter);
        badgeText.RectTransform.Stretch();
        badgeText.Font = Theme.Fonts.Bold;
        badgeText.Color = Color.White;
        badgeText.RaycastTarget = false;
        // The badge starts hidden. The controller holds both its object, to switch it on and off,
        // and its text, to change the time.
        badge.GameObject.SetActive(false);
        c.RecordingBadge = badge.GameObject;
        c.RecordingTime = badgeText;

        var toast = UiFactory.CreateImage("Toast", ui, new Color(0.05f, 0.05f, 0.06f, 0.85f), ThemeSprites.RoundedRect(720, 110, 55));
        Place(toast.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(720, 110));
        toast.RaycastTarget = false;
        toast.GameObject.AddComponent<CanvasGroup>();
        var toastText = Label("Message", toast.Transform, "", (int)Theme.BodySize, TextAnchor.MiddleCenter);
        toastText.RectTransform.Stretch();
        toastText.RaycastTarget = false;
        var fade = toast.GameObject.AddComponent<FadeOut>();
        fade.Label = toastText;
        // The toast is switched off only after its fade component has its label, so it is complete
        // when the controller first uses it.
        toast.GameObject.SetActive(false);
        c.Toast = fade;
    }

    private static void BuildTopBar(DemoController c, Transform ui)
    {
        var bar = UiFactory.CreateImage("TopBar", ui, Theme.Bar);
        // The anchors span the full width, so a size X of 0 means exactly as wide as the canvas;
        // the pivot at the top makes the bar hang down from the edge.
        Place(bar.RectTransform, new Vector2(0, 1), Vector2.One, Vector2.Zero, new Vector2(0, Theme.BarHeight), pivot: new Vector2(0.5f, 1));
        var back = RoundButton("BackButton", bar.Transform, Theme.Icons.Back, 112);
        Place(back.RectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Theme.Spacing + 56, 0), new Vector2(112, 112));
        back.OnClick.AddListener(c.Back);
        var title = Label("Title", bar.Transform, "Demostración", (int)Theme.TitleSize, TextAnchor.MiddleCenter);
        // Each side gives up two 112-wide buttons and three spacings, which is what the right side
        // really holds. The left has only one button, but reserving the same there keeps the title
        // centred.
        Place(title.RectTransform, new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(-2 * (112 * 2 + Theme.Spacing * 3), -24));
        title.Font = Theme.Fonts.Bold;
        // Long titles shrink to fit the remaining width, down to size 24, instead of running under
        // the buttons.
        title.ResizeTextForBestFit = true;
        title.ResizeTextMinSize = 24;
        title.ResizeTextMaxSize = (int)Theme.TitleSize;
        title.RaycastTarget = false;
        var settings = RoundButton("SettingsButton", bar.Transform, Theme.Icons.Settings, 112);
        Place(settings.RectTransform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-Theme.Spacing - 56, 0), new Vector2(112, 112));
        settings.OnClick.AddListener(c.ToggleCard);
        var expand = RoundButton("ExpandButton", bar.Transform, Theme.Icons.Expand, 112);
        // The centre lies past the settings button: two spacings, its full 112 and half of this
        // button, 56, which gives the 168.
        Place(expand.RectTransform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-2 * Theme.Spacing - 168, 0), new Vector2(112, 112));
        expand.OnClick.AddListener(c.ToggleOrientation);
        // RoundButton gives the button a single text, its icon, so this lookup finds the glyph
        // that the controller can swap.
        c.ExpandIcon = expand.GetComponentInChildren<Text>();
    }

    private static void BuildBottomBar(DemoController c, Transform ui)
    {
        var bar = UiFactory.CreateImage("BottomBar", ui, Theme.Bar);
        // The height of BarHeight + 32 is repeated in DemoLayout's bottom margin, so both have to
        // change together or the card will overlap the bar or float above it.
        Place(bar.RectTransform, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, Theme.BarHeight + 32), pivot: new Vector2(0.5f, 0));
        var row = UiFactory.CreateRect("Buttons", bar.Transform);
        // The row is sized for five buttons and four gaps of 56. These counts are written out, not
        // taken from the table, so adding or removing an entry means changing them as well.
        Place(row, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(5 * Theme.RoundButtonSize + 4 * 56, Theme.RoundButtonSize));
        (string Name, string Icon, Action<DemoController, Button> Wire)[] buttons =
        [
            ("PlayButton", Theme.Icons.Play, (ctl, b) => { ctl.PlayIcon = b.GetComponentInChildren<Text>(); b.OnClick.AddListener(ctl.TogglePlay); }),
            ("SoundButton", Theme.Icons.Sound, (ctl, b) => { ctl.SoundIcon = b.GetComponentInChildren<Text>(); b.OnClick.AddListener(ctl.ToggleSound); }),
            ("RecordButton", Theme.Icons.Record, (ctl, b) => { ctl.RecordButton = b; b.OnClick.AddListener(ctl.ToggleRecording); }),
            ("CameraButton", Theme.Icons.Camera, (ctl, b) => b.OnClick.AddListener(ctl.TakePhoto)),
            ("ShareButton", Theme.Icons.Share, (ctl, b) => b.OnClick.AddListener(ctl.Share)),
        ];
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, icon, wire) = buttons[i];
            var b = RoundButton(name, row.Transform, icon, Theme.RoundButtonSize);
            // Anchored to the row's left edge, button i is centred half a button in plus i steps.
            // For i = 4 its right edge falls at five buttons plus 224, exactly the width of the
            // row.
            Place(b.RectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Theme.RoundButtonSize / 2 + i * (Theme.RoundButtonSize + 56), 0), new Vector2(Theme.RoundButtonSize, Theme.RoundButtonSize));
            wire(c, b);
        }
        // This has to follow the loop, because the RecordButton entry's wire step is what sets
        // c.RecordButton. Its target graphic is the disc that RoundButton assigned.
        if (c.RecordButton?.TargetGraphic is Image recordImage)
        {
            // The record button keeps its red dot; its disc turns red while recording.
            var dot = c.RecordButton.GetComponentInChildren<Text>();
            if (dot is not null) dot.Color = Theme.Recording;
            c.RecordDisc = recordImage;
        }
    }

    /// <summary>
    /// Fills the card from the top down with a running offset per column, then stores the resulting
    /// height for DemoLayout. Rows are stacked in the order of the Row calls, so moving a call
    /// moves the control on screen.
    /// </summary>
    private static void BuildCard(DemoController c, Transform ui)
    {
        var card = UiFactory.CreateImage("Card", ui, Theme.Card, ThemeSprites.RoundedRect(512, 600, 24));
        c.Card = card.RectTransform;
        var pad = Theme.CardPadding;
        const float gap = 28f;
        // Each entry is the top of the next free row in its column, negative because y grows
        // upwards from the card's top edge.
        float[] y = [-pad, -pad];

        // Two columns, so the card leaves room for the model in both orientations.
        RectTransform Row(string name, float height, int column)
        {
            var r = UiFactory.CreateRect(name, card.Transform);
            var x0 = column == 0 ? 0f : 0.5f;
            Place(r, new Vector2(x0, 1), new Vector2(x0 + 0.5f, 1), new Vector2(0, y[column]), new Vector2(0, height), pivot: new Vector2(0.5f, 1));
            // Place sets the vertical extent; these two lines then replace only the X offsets. The
            // outer edges get the card's padding and the inner edges half the gap each, so the
            // columns stand 28 units apart.
            r.OffsetMin = r.OffsetMin with { X = column == 0 ? pad : gap / 2 };
            r.OffsetMax = r.OffsetMax with { X = column == 0 ? -gap / 2 : -pad };
            // The next row starts one gap lower. After the 72-high heading, for example, the left
            // column moves down by 100.
            y[column] -= height + gap;
            return r;
        }

        var heading = Label("Heading", card.Transform, "Configuración", 56, TextAnchor.MiddleLeft);
        heading.Font = Theme.Fonts.Bold;
        // The label is created under the card, and Fill then moves it into its row; the later rows
        // reuse this pattern.
        Fill(heading.RectTransform, Row("HeadingRow", 72, 0));
        heading.RaycastTarget = false;

        var body = Label("BodyText", card.Transform,
            "Apunta la cámara al cartel y el contenido aparece encima. ¿Listo? ¡Pulsa «Escanear»!",
            44, TextAnchor.UpperLeft);
        body.Color = Theme.TextMuted;
        body.ResizeTextForBestFit = true;
        body.ResizeTextMinSize = 24;
        body.ResizeTextMaxSize = 44;
        Fill(body.RectTransform, Row("BodyRow", 150, 0));
        body.RaycastTarget = false;

        var name = Field("NameField", card.Transform, "Tu nombre");
        Fill(name.RectTransform, Row("NameRow", Theme.ControlHeight, 0));
        c.NameField = name;

        var password = Field("PasswordField", card.Transform, "Contraseña");
        password.ContentType = InputContentType.Password;
        password.AsteriskChar = '•';
        // Puts in sample text without raising the field's change event; the content type is set
        // first so that it shows masked.
        password.SetTextWithoutNotify("secreto");
        Fill(password.RectTransform, Row("PasswordRow", Theme.ControlHeight, 0));

        var volumeRow = Row("VolumeRow", 80, 0);
        var volumeIcon = Icon("VolumeIcon", volumeRow.Transform, Theme.Icons.Sound, 48);
        Place(volumeIcon.RectTransform, new Vector2(0, 0), new Vector2(0, 1), new Vector2(30, 0), new Vector2(60, 0));
        var slider = UiFactory.CreateSlider("VolumeSlider", volumeRow.Transform);
        // The slider is 260 narrower than the row and shifted 30 left, so it is inset 100 on the
        // left and 160 on the right. That clears the 60-wide icon and the 140-wide value text.
        Place(slider.RectTransform, new Vector2(0, 0), new Vector2(1, 1), new Vector2(-30, 0), new Vector2(-260, 0));
        StyleSlider(slider);
        var volumeText = Label("VolumeValue", volumeRow.Transform, "", 40, TextAnchor.MiddleRight);
        Place(volumeText.RectTransform, new Vector2(1, 0), new Vector2(1, 1), new Vector2(-70, 0), new Vector2(140, 0));
        volumeText.RaycastTarget = false;
        c.Volume = slider;
        c.VolumeText = volumeText;
        // The listener and both controller references are set before the value, so the change to
        // 0.7 reaches VolumeChanged while VolumeText, created empty, is already in place.
        slider.OnValueChanged.AddListener(c.VolumeChanged);
        slider.Value = 0.7f;

        var choiceRow = Row("ChoiceRow", Theme.ControlHeight, 1);
        var dropdown = UiFactory.CreateDropdown("LanguageDropdown", choiceRow.Transform, ["English", "Español", "Português", "Français", "Català"], 40);
        // The dropdown gives up one square button and a 24 gap. Shifting it left by half of that
        // amount keeps its left edge on the row's edge and leaves all the room on the right for
        // the confirm button.
        Place(dropdown.RectTransform, new Vector2(0, 0), new Vector2(1, 1), new Vector2(-(Theme.ControlHeight + 24) / 2, 0), new Vector2(-(Theme.ControlHeight + 24), 0));
        StyleDropdown(dropdown);
        // Index 1 is \"Español\". It is chosen before the listener is attached, so building the
        // scene does not call LanguageChanged.
        dropdown.Value = 1;
        dropdown.OnValueChanged.AddListener(c.LanguageChanged);
        var ok = RoundButton("ConfirmButton", choiceRow.Transform, Theme.Icons.Check, Theme.ControlHeight);
        ok.TargetGraphic!.Color = Theme.Accent;
        Place(ok.RectTransform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-Theme.ControlHeight / 2, 0), new Vector2(Theme.ControlHeight, Theme.ControlHeight));
        ok.OnClick.AddListener(c.Confirm);

        var progressRow = Row("ProgressRow", 24, 1);
        var track = UiFactory.CreateImage("ProgressTrack", progressRow.Transform, Theme.Field, ThemeSprites.RoundedRect(400, 24, 12));
        track.RectTransform.Stretch();
        track.RaycastTarget = false;
        var progress = UiFactory.CreateImage("ProgressFill", progressRow.Transform, Theme.Accent, ThemeSprites.RoundedRect(400, 24, 12));
        progress.RectTransform.Stretch();
        // The fill has the same size and shape as the track and is drawn over it; progress shows
        // by changing the fill amount, not the width.
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        progress.RaycastTarget = false;
        c.Progress = progress;

        var listRow = Row("ListRow", 330, 1);
        var scroll = UiFactory.CreateScrollView("TriggerList", listRow.Transform);
        scroll.RectTransform.Stretch();
        if (scroll.GetComponent<Image>() is { } listBack)
        {
            listBack.Color = Theme.Field;
            listBack.Sprite = ThemeSprites.RoundedRect(480, 240, 16);
        }
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovementType.Clamped;
        // The two arrays are matched by index, so a new item needs an icon at the same position; a
        // shorter icon array would throw in the loop.
        string[] items = ["Cartel del festival", "Tarjeta de visita", "Envase de café", "Página 12 · revista", "Entrada de cine", "Folleto del museo", "Menú del día", "Catálogo de otoño", "Póster de la gira", "Etiqueta del vino"];
        string[] icons = [Theme.Icons.Video, Theme.Icons.User, Theme.Icons.Image, Theme.Icons.Image, Theme.Icons.Video, Theme.Icons.Web, Theme.Icons.Info, Theme.Icons.Image, Theme.Icons.Sound, Theme.Icons.Image];
        var content = scroll.Content!;
        const float itemHeight = 96;
        // Items are placed by hand, so the content height has to be set by hand too. Ten items of
        // 96 make 960, while the row shows 330, so about three and a half are visible and the rest
        // scroll.
        content.SizeDelta = new Vector2(0, items.Length * itemHeight);
        for (var i = 0; i < items.Length; i++)
        {
            var item = UiFactory.CreateRect($"Item{i}", content.Transform);
            // Item i hangs i × 96 below the content's top: item 3 starts at 288 and is cut off by
            // the 330-high view.
            Place(item, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -i * itemHeight), new Vector2(0, itemHeight), pivot: new Vector2(0.5f, 1));
            // Odd items get a faint stripe that ignores pointer hits, so it does not come between
            // a drag and the scroll view.
            if (i % 2 == 1) UiFactory.AddImage(item.GameObject, new Color(1, 1, 1, 0.04f)).RaycastTarget = false;
            var icon = Icon("Icon", item.Transform, icons[i], 40);
            Place(icon.RectTransform, new Vector2(0, 0), new Vector2(0, 1), new Vector2(56, 0), new Vector2(72, 0));
            icon.Color = Theme.Accent;
            var label = Label("Label", item.Transform, items[i], 38, TextAnchor.MiddleLeft);
            // Being 140 narrower and shifted 60 right gives a left inset of 130, which clears the
            // icon's box ending at 92.
            Place(label.RectTransform, Vector2.Zero, Vector2.One, new Vector2(60, 0), new Vector2(-140, 0));
            label.RaycastTarget = false;
            var chevron = Icon("Chevron", item.Transform, Theme.Icons.ChevronRight, 30);
            Place(chevron.RectTransform, new Vector2(1, 0), new Vector2(1, 1), new Vector2(-40, 0), new Vector2(60, 0));
            chevron.Color = Theme.Placeholder;
        }

        var actions = Row("ActionsRow", Theme.ControlHeight, 1);
        var cancel = PillButton("CancelButton", actions.Transform, "Cancelar", Theme.Field);
        cancel.RectTransform.AnchorMin = Vector2.Zero;
        // The two buttons meet at 42 percent of the row, and each pulls back 12 from that line,
        // leaving 24 between them at any width.
        cancel.RectTransform.AnchorMax = new Vector2(0.42f, 1);
        cancel.RectTransform.OffsetMin = Vector2.Zero;
        cancel.RectTransform.OffsetMax = new Vector2(-12, 0);
        cancel.OnClick.AddListener(c.Cancel);
        // The glyph and the words travel in one string; PillButton splits them into two texts.
        var scan = PillButton("ScanButton", actions.Transform, Theme.Icons.Scan + "  Escanear", Theme.Accent);
        scan.RectTransform.AnchorMin = new Vector2(0.42f, 0);
        scan.RectTransform.AnchorMax = Vector2.One;
        scan.RectTransform.OffsetMin = new Vector2(12, 0);
        scan.RectTransform.OffsetMax = Vector2.Zero;
        scan.OnClick.AddListener(c.Scan);
        c.ScanButton = scan;

        // The lower column decides the height. Its offset includes a gap after the last row, which
        // is removed, and the bottom padding is added. Without padding and the two control rows
        // each column has, the right one needs 24 + 330 + 3 × 28 = 438 and the left 72 + 150 + 80
        // + 4 × 28 = 414, so the right sets the height.
        c.CardContentHeight = -Math.Min(y[0], y[1]) - gap + pad;
    }

    // --- building blocks ---------------------------------------------------------------------

    /// <summary>Anchors, position, size and pivot in one call.</summary>
    public static void Place(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        // Size and position are read against the anchors and pivot, so those go first. Where the
        // anchors are apart on an axis, size is added to the span between them: 0 fills it and a
        // negative value leaves a margin. Where they coincide, size is the plain width or height.
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }

    /// <summary>
    /// Moves a control into its row without keeping its world position, then stretches it, so the
    /// row alone decides its place and size.
    /// </summary>
    private static void Fill(RectTransform rt, RectTransform row)
    {
        rt.Transform.SetParent(row.Transform, false);
        rt.Stretch();
    }

    /// <summary>A text in the theme's text colour.</summary>
    public static Text Label(string name, Transform parent, string content, int size, TextAnchor alignment)
    {
        var t = UiFactory.CreateText(name, parent, content, size, alignment);
        t.Color = Theme.Text;
        return t;
    }

    /// <summary>
    /// The icon fills its parent by default; callers that want a narrower box call Place
    /// afterwards. Overflow keeps a glyph larger than its box visible, and pointer hits pass
    /// through to the button behind. The size is cut to a whole number.
    /// </summary>
    public static Text Icon(string name, Transform parent, string glyph, float size)
    {
        var t = Label(name, parent, glyph, (int)size, TextAnchor.MiddleCenter);
        t.Font = Theme.Fonts.Icons;
        t.RectTransform.Stretch();
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A round translucent button with a white icon.</summary>
    public static Button RoundButton(string name, Transform parent, string glyph, float size)
    {
        var rt = UiFactory.CreateRect(name, parent);
        rt.SizeDelta = new Vector2(size, size);
        var disc = UiFactory.AddImage(rt.GameObject, Theme.RoundButton, ThemeSprites.Disc(128));
        var button = rt.GameObject.AddComponent<Button>();
        // The tint acts on this disc, and callers reach it through TargetGraphic to recolour it,
        // as the confirm and record buttons do.
        button.TargetGraphic = disc;
        button.Colors = PressTint;
        // Keeps the icon in the same proportion to the disc at any size; at the theme's
        // RoundButtonSize it comes out as exactly IconSize.
        Icon("Icon", rt.Transform, glyph, size * Theme.IconSize / Theme.RoundButtonSize);
        return button;
    }

    private static Button PillButton(string name, Transform parent, string label, Color color)
    {
        var button = UiFactory.CreateButton(name, parent, label, (int)Theme.SmallSize + 4);
        var img = (Image)button.TargetGraphic!;
        img.Sprite = ThemeSprites.RoundedRect(480, 120, 60);
        img.Color = color;
        button.Colors = PressTint;
        // The label's text is fetched before any icon is added, so the search cannot return the
        // icon instead.
        var text = button.GetComponentInChildren<Text>()!;
        text.Color = Theme.Text;
        text.Font = Theme.Fonts.Bold;
        // The label mixes an icon and words: the icon font covers only its own glyphs, so icons go in a separate text.
        if (label.Length > 0 && label[0] >= '\uf000')
        {
            // A first character at or above U+F000 is taken as an icon. For the scan button this
            // leaves \"Escanear\" without its two leading spaces; \"Cancelar\" starts below that
            // range and stays whole. The length check keeps an empty label from being indexed.
            text.Content = label[1..].Trim();
            text.RectTransform.OffsetMin = new Vector2(60, 0);
            var icon = Icon("Icon", button.Transform, label[..1], Theme.SmallSize + 4);
            Place(icon.RectTransform, new Vector2(0, 0), new Vector2(0, 1), new Vector2(56, 0), new Vector2(56, 0));
        }
        return button;
    }

    private static InputField Field(string name, Transform parent, string placeholder)
    {
        var field = UiFactory.CreateInputField(name, parent, placeholder, (int)Theme.BodySize);
        var img = (Image)field.TargetGraphic!;
        img.Sprite = ThemeSprites.RoundedRect(480, 120, 20);
        img.Color = Theme.Field;
        field.Colors = FieldTint;
        field.CaretColor = Theme.Accent;
        field.CaretWidth = 3f;
        // The hint and the typed text get the same insets of 32 and 8, so text appears exactly
        // where the hint stood.
        if (field.Placeholder is Text hint)
        {
            hint.Color = Theme.Placeholder;
            hint.RectTransform.OffsetMin = new Vector2(32, 8);
            hint.RectTransform.OffsetMax = new Vector2(-32, -8);
        }
        if (field.TextComponent is { } text)
        {
            text.Color = Theme.Text;
            text.RectTransform.OffsetMin = new Vector2(32, 8);
            text.RectTransform.OffsetMax = new Vector2(-32, -8);
        }
        return field;
    }

    /// <summary>
    /// Restyles the parts the factory made, finding the background by its object name and the
    /// others through the slider's references. A part that is missing is skipped.
    /// </summary>
    private static void StyleSlider(Slider slider)
    {
        var t = slider.Transform;
        if (t.Find("Background")?.GameObject.GetComponent<Image>() is { } bg)
        {
            bg.Color = Theme.Field;
            bg.Sprite = ThemeSprites.RoundedRect(400, 16, 8);
            // Insets of 32 above and below leave a 16-high bar in the 80-high volume row, matching
            // the sprite's height. A different row height needs different insets.
            bg.RectTransform.OffsetMin = new Vector2(0, 32);
            bg.RectTransform.OffsetMax = new Vector2(0, -32);
        }
        if (slider.FillRect?.GameObject.GetComponent<Image>() is { } fill)
        {
            fill.Color = Theme.Accent;
            fill.Sprite = ThemeSprites.RoundedRect(400, 16, 8);
        }
        if (slider.FillRect?.ParentRect is { } fillArea)
        {
            // The insets go on the fill's parent, so the fill lines up with the background while
            // its own rectangle is left alone.
            fillArea.OffsetMin = new Vector2(0, 32);
            fillArea.OffsetMax = new Vector2(0, -32);
        }
        if (slider.HandleRect?.GameObject.GetComponent<Image>() is { } handle)
        {
            handle.Color = Color.White;
            handle.Sprite = ThemeSprites.Disc(128);
            // The width is 56, and insets of 12 in the 80-high row leave a height of 56, so the
            // knob is round. The offsets are changed after the size and only in Y, which keeps
            // that width.
            handle.RectTransform.SizeDelta = new Vector2(56, 0);
            handle.RectTransform.OffsetMin = handle.RectTransform.OffsetMin with { Y = 12 };
            handle.RectTransform.OffsetMax = handle.RectTransform.OffsetMax with { Y = -12 };
        }
        slider.Colors = PressTint;
    }

    private static void StyleDropdown(Dropdown dropdown)
    {
        var img = (Image)dropdown.TargetGraphic!;
        img.Sprite = ThemeSprites.RoundedRect(480, 120, 20);
        img.Color = Theme.Field;
        dropdown.Colors = FieldTint;
        dropdown.ItemHeight = 96;
        // Five options of 96 need 480, more than the 400 allowed, so the open list shows about
        // four and has to scroll.
        dropdown.MaxListHeight = 400;
        dropdown.ListColor = Color.FromBytes(0x26, 0x2A, 0x31, 0xF8);
        dropdown.SelectedItemColor = Theme.Accent.WithAlpha(0.35f);
        if (dropdown.CaptionText is { } caption)
        {
            caption.Color = Theme.Text;
            caption.RectTransform.OffsetMin = new Vector2(32, 0);
            // The right inset of 80 ends where the arrow's box begins: 64 wide and centred 48 from
            // the edge, it covers 16 to 80.
            caption.RectTransform.OffsetMax = new Vector2(-80, 0);
            caption.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }
        var arrow = Icon("Arrow", dropdown.Transform, Theme.Icons.CaretDown, 40);
        Place(arrow.RectTransform, new Vector2(1, 0), new Vector2(1, 1), new Vector2(-48, 0), new Vector2(64, 0));
        arrow.Color = Theme.TextMuted;
    }

    /// <summary>
    /// These colours multiply the graphic's own, so white leaves it as it is, 0.75 darkens it to
    /// three quarters and an alpha of 0.4 fades it. Round buttons, pill buttons and the slider
    /// share this block.
    /// </summary>
    private static readonly ColorBlock PressTint = new(
        Color.White, Color.White, new Color(0.75f, 0.75f, 0.75f), Color.White, new Color(1, 1, 1, 0.4f));

    /// <summary>
    /// Factors above 1 brighten the dark field colour, by up to 12 percent here, which white could
    /// not do. Text fields and the dropdown share it, so they react alike.
    /// </summary>
    private static readonly ColorBlock FieldTint = new(
        Color.White, new Color(1.05f, 1.05f, 1.05f), new Color(0.9f, 0.9f, 0.9f), new Color(1.12f, 1.12f, 1.12f), new Color(1, 1, 1, 0.4f), 1f);
}

using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.AR;

namespace Pellam.App;

/// <summary>
/// The AR scene's buttons and models: the custom button in its four shapes, the buy and learn
/// buttons, the business card on the trigger and on the screen, the model slots and the local
/// models on the trigger, the gallery template and the model bundle's holder.
/// </summary>
internal static partial class MainScene
{
    /// <summary>Where the models stand on the trigger: a little below its centre, so the lean keeps them on the print.</summary>
    private static readonly Vector3 ModelSpot = new(0, 0, -0.25f);

    /// <summary>Where the on-screen buttons of a trigger sit: just below the print's lower edge.</summary>
    private static readonly Vector3 ButtonSpot = new(0, 0, -0.72f);

    internal static void BuildButtonsAndModels(TrackablesController dispatcher, GameObject imageTarget, Transform mainCanvas, MainSceneAssets assets)
    {
        var trackable = imageTarget.GetComponent<TrackableBehaviour>();
        var kit = new ModelKit();
        BuildModelSlots(dispatcher, imageTarget.Transform, kit);
        BuildLocalModels(dispatcher, imageTarget.Transform, kit, assets);
        BuildCustomButton(dispatcher, mainCanvas, trackable);
        BuildActionButtons(dispatcher, mainCanvas, trackable);
        BuildCards(dispatcher, imageTarget.Transform, mainCanvas);
        dispatcher.galleryPrefab = BuildGalleryTemplate();

        // The bundle's owner lives across scenes; its models arrive with the bundle, so the feature starts switched off.
        if (ModelBundleSample.Instance is null)
            new GameObject("ModelBundleSample").AddComponent<ModelBundleSample>().isEnabled = false;
    }

    private static void BuildModelSlots(TrackablesController dispatcher, Transform target, ModelKit kit)
    {
        var holder = new GameObject("ThreeDModels");
        holder.Transform.SetParent(target, false);
        holder.Transform.LocalPosition = ModelSpot;
        var models = holder.AddComponent<ThreeDModelsController>();
        dispatcher.threeDModelsController = models;

        foreach (var (slot, build) in SlotModels)
        {
            var (root, body) = kit.Model(slot, holder.Transform);
            build(kit, body);
            typeof(ThreeDModelsController).GetField(slot)!.SetValue(models, root);
        }

        // The talking models: their voices and mouths come with the fading and talking behaviours.
        models.halloween!.AddComponent<Halloween>();
        var turkey = models.turkey!.AddComponent<Turkey>();
        var voice = new AnimatorController("Turkey");
        voice.AddParameter("Talk", AnimatorControllerParameterType.Bool);
        voice.AddParameter("Taunt", AnimatorControllerParameterType.Bool);
        voice.AddParameter("HasAudio", AnimatorControllerParameterType.Bool);
        voice.AddState("Idle");
        turkey.anim = models.turkey.AddComponent<Animator>();
        turkey.anim.Controller = voice;
    }

    private static void BuildLocalModels(TrackablesController dispatcher, Transform target, ModelKit kit, MainSceneAssets assets)
    {
        var holder = new GameObject("LocalModels");
        holder.Transform.SetParent(target, false);
        holder.Transform.LocalPosition = ModelSpot;
        var local = holder.AddComponent<LocalModelsController>();
        dispatcher.localModelsController = local;

        GameObject Make(string name, Action<ModelKit, Transform> build)
        {
            var (root, body) = kit.Model(name, holder.Transform);
            build(kit, body);
            return root;
        }
        local.Presenter = Make("Presenter", Presenter);
        local.Dalvino = Make("Dalvino", Dalvino);
        local.Kettle = Make("Kettle", Kettle);
        local.Figure = Make("Figure", Figure);
        local.Comets = Make("Comets", Comet);
        // The kettle plays the café's film full screen. The film ships with the app, so the host says
        // where this installation keeps it; without one the video layer reports the empty address.
        local.Kettle.AddComponent<NativeVideoController>().videoURL = assets.KettleFilm;
    }

    private static void BuildCustomButton(TrackablesController dispatcher, Transform canvas, TrackableBehaviour? trackable)
    {
        var root = UiFactory.CreateRect("CustomButtons", canvas);
        Place(root, new Vector2(0.5f, 0.3f), new Vector2(480, 240));
        root.GameObject.AddComponent<TriggerPinnedUi>().trackable = trackable;
        root.GetComponent<TriggerPinnedUi>()!.triggerPoint = ButtonSpot;
        var custom = root.GameObject.AddComponent<CustomButtonController>();
        custom.defaultBackgroundColor = Theme.Accent;
        custom.defaultTextColor = Theme.Text;

        var holder = UiFactory.CreateRect("customButton", root.Transform);
        holder.Stretch();
        custom.customButton = holder.GameObject;
        custom.CircleButton = ShapeButton(holder.Transform, "CircleButton", ThemeSprites.Disc(), new Vector2(230, 230));
        custom.RectangleButton = ShapeButton(holder.Transform, "RectangleButton", ThemeSprites.RoundedRect(220, 80, 10), new Vector2(440, 160));
        custom.SquareButton = ShapeButton(holder.Transform, "SquareButton", ThemeSprites.RoundedRect(128, 128, 14), new Vector2(220, 220));
        custom.CapsuleButton = ShapeButton(holder.Transform, "CapsuleButton", ThemeSprites.RoundedRect(220, 80, 40), new Vector2(440, 160));
        dispatcher.customButtonsController = custom;
    }

    /// <summary>A shape of the custom button: its picture takes the trigger's colour, its caption the trigger's text.</summary>
    private static GameObject ShapeButton(Transform parent, string name, Sprite sprite, Vector2 size)
    {
        var image = UiFactory.CreateImage(name, parent, Theme.Accent, sprite);
        Place(image.RectTransform, new Vector2(0.5f, 0.5f), size);
        var label = UiFactory.CreateText("Text", image.Transform, "", (int)Theme.BodySize, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        label.RectTransform.OffsetMin = new Vector2(18, 10);
        label.RectTransform.OffsetMax = new Vector2(-18, -10);
        label.Font = Theme.Fonts.Bold;
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = (int)Theme.SmallSize - 10;
        label.ResizeTextMaxSize = (int)Theme.BodySize;
        label.RaycastTarget = false;
        image.GameObject.SetActive(false);
        return image.GameObject;
    }

    private static void BuildActionButtons(TrackablesController dispatcher, Transform canvas, TrackableBehaviour? trackable)
    {
        var root = UiFactory.CreateRect("ActionButtons", canvas);
        Place(root, new Vector2(0.5f, 0.3f), new Vector2(480, 160));
        root.GameObject.AddComponent<TriggerPinnedUi>().trackable = trackable;
        root.GetComponent<TriggerPinnedUi>()!.triggerPoint = ButtonSpot;
        var actions = root.GameObject.AddComponent<ActionButtonsController>();
        actions.buyButton = PillButton(root.Transform, "BuyButton", Theme.Icons.Cart, "Buy now", actions.OpenBuyButtonUrl);
        actions.learnButton = PillButton(root.Transform, "LearnButton", Theme.Icons.Info, "Learn more", actions.OpenLearnButtonUrl);
        root.GameObject.SetActive(false);
        dispatcher.actionBtnController = actions;
    }

    /// <summary>An accent pill with a white icon before its caption.</summary>
    private static GameObject PillButton(Transform parent, string name, string icon, string caption, Action onClick)
    {
        var button = UiFactory.CreateButton(name, parent, caption, (int)Theme.BodySize);
        var image = button.GetComponent<Image>()!;
        image.Color = Color.White;
        image.Sprite = ThemeSprites.RoundedRect(220, 80, 40);
        button.Colors = new ColorBlock(Theme.Accent, Theme.Accent, Theme.AccentPressed, Theme.Accent, Theme.Disabled);
        Place(button.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), new Vector2(440, 140));
        var label = button.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        label.Font = Theme.Fonts.Bold;
        label.Color = Theme.Text;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RectTransform.OffsetMin = new Vector2(90, 0);
        label.RectTransform.OffsetMax = new Vector2(-30, 0);
        var glyph = UiFactory.CreateText("Icon", button.Transform, icon, (int)Theme.BodySize, TextAnchor.MiddleLeft);
        glyph.Font = Theme.Fonts.Icons;
        glyph.Color = Theme.Text;
        glyph.RaycastTarget = false;
        glyph.RectTransform.Stretch();
        glyph.RectTransform.OffsetMin = new Vector2(48, 0);
        button.OnClick.AddListener(onClick);
        button.GameObject.SetActive(false);
        return button.GameObject;
    }

    /// <summary>
    /// The business card: six round contact buttons standing on the trigger, and the same six on
    /// a card panel for when the trigger has gone. Each has an observer-interactive twin.
    /// </summary>
    private static void BuildCards(TrackablesController dispatcher, Transform target, Transform canvas)
    {
        var panel = UiFactory.CreateImage("BusinessListing", canvas, Theme.Card, ThemeSprites.RoundedRect(265, 130, (int)(Theme.CornerRadius / 4)));
        Place(panel.RectTransform, new Vector2(0.5f, 0.2f), new Vector2(1060, 520));
        var card = panel.GameObject.AddComponent<BusinessListingController>();
        var screenButtons = panel.GameObject.AddComponent<DynamicButtonHandling>();
        (string Name, string Icon, Color Color)[] contacts =
        [
            ("CallButton", Theme.Icons.Phone, Theme.Models.Leaf), ("MailButton", Theme.Icons.Mail, Theme.Accent),
            ("WebButton", Theme.Icons.Web, Theme.Models.Sea), ("LinkedInButton", Theme.Icons.LinkedIn, Theme.Models.Ink),
            ("TwitterButton", Theme.Icons.Twitter, Theme.Models.Sky), ("SaveContactButton", Theme.Icons.AddContact, Theme.Models.Pumpkin),
        ];
        var onScreen = contacts.Select(c => ContactButton(panel.Transform, c.Name, c.Icon, c.Color)).ToArray();
        Assign(screenButtons, onScreen);
        panel.GameObject.SetActive(false);

        var stand = new GameObject("BusinessListing3DButtons");
        stand.Transform.SetParent(target, false);
        // Below the card's lower edge, turned half round: the first button reads on the left and the
        // second row ("further along") lies further down the print.
        stand.Transform.LocalPosition = new Vector3(0, 0.02f, -0.32f);
        stand.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var standButtons = stand.AddComponent<DynamicButtonHandling>();
        var kit = new ModelKit();
        var onTrigger = contacts.Select((c, i) =>
        {
            var button = kit.Group(stand.Transform, c.Name, Vector3.Zero).GameObject;
            kit.Rod(button.Transform, Vector3.Zero, 0.24f, 0.04f, c.Color);
            // The pictogram faces the viewer: the stand is turned, so the mark is turned back.
            var mark = kit.Group(button.Transform, "Mark", new Vector3(0, 0.025f, 0), new Vector3(0, 180, 0), 0.22f);
            ContactMarks[i](kit, mark);
            button.AddComponent<BoxCollider>().Size = new Vector3(0.26f, 0.06f, 0.26f);
            return button;
        }).ToArray();
        Assign(standButtons, onTrigger);
        stand.SetActive(false);

        dispatcher.businessListingController = card;
        dispatcher.BusinessListing3DButtons = stand;
        var panelTwin = EngineObject.Instantiate(panel.GameObject, canvas);
        panelTwin.Name = "BusinessListingObserver";
        dispatcher.businessListingControllerObserver = panelTwin.GetComponent<BusinessListingController>();
        var standTwin = EngineObject.Instantiate(stand, target);
        standTwin.Name = "BusinessListing3DButtonsObserver";
        dispatcher.BusinessListing3DButtonsObserver = standTwin;
    }

    /// <summary>White pictograms for the contact buttons on the trigger, drawn flat in a unit square (x across, z up the print).</summary>
    private static readonly Action<ModelKit, Transform>[] ContactMarks =
    [
        // Call: a handset.
        (k, m) =>
        {
            k.Box(m, new Vector3(0, 0, 0), new Vector3(0.16f, 0.04f, 0.62f), Theme.Text, new Vector3(0, 40, 0));
            k.Box(m, new Vector3(-0.26f, 0, 0.14f), new Vector3(0.22f, 0.05f, 0.16f), Theme.Text, new Vector3(0, 40, 0));
            k.Box(m, new Vector3(0.26f, 0, -0.14f), new Vector3(0.22f, 0.05f, 0.16f), Theme.Text, new Vector3(0, 40, 0));
        },
        // Mail: an envelope with its flap.
        (k, m) =>
        {
            k.Box(m, Vector3.Zero, new Vector3(0.7f, 0.03f, 0.46f), Theme.Text);
            k.Box(m, new Vector3(-0.17f, 0.02f, 0.08f), new Vector3(0.42f, 0.03f, 0.05f), Theme.Models.Ink, new Vector3(0, 32, 0));
            k.Box(m, new Vector3(0.17f, 0.02f, 0.08f), new Vector3(0.42f, 0.03f, 0.05f), Theme.Models.Ink, new Vector3(0, -32, 0));
        },
        // Web: a globe with its meridian and equator.
        (k, m) =>
        {
            k.Rod(m, Vector3.Zero, 0.66f, 0.03f, Theme.Text);
            k.Box(m, new Vector3(0, 0.02f, 0), new Vector3(0.66f, 0.03f, 0.05f), Theme.Models.Sea);
            k.Box(m, new Vector3(0, 0.02f, 0), new Vector3(0.05f, 0.03f, 0.66f), Theme.Models.Sea);
        },
        // LinkedIn: "in".
        (k, m) =>
        {
            k.Box(m, new Vector3(-0.2f, 0, -0.08f), new Vector3(0.1f, 0.04f, 0.38f), Theme.Text);
            k.Box(m, new Vector3(-0.2f, 0, 0.22f), new Vector3(0.11f, 0.04f, 0.11f), Theme.Text);
            k.Box(m, new Vector3(0.02f, 0, -0.08f), new Vector3(0.1f, 0.04f, 0.38f), Theme.Text);
            k.Box(m, new Vector3(0.22f, 0, -0.12f), new Vector3(0.1f, 0.04f, 0.3f), Theme.Text);
            k.Box(m, new Vector3(0.12f, 0, 0.08f), new Vector3(0.28f, 0.04f, 0.1f), Theme.Text);
        },
        // Twitter: a bird.
        (k, m) =>
        {
            k.Ball(m, new Vector3(0, 0, -0.04f), new Vector3(0.46f, 0.04f, 0.3f), Theme.Text);
            k.Ball(m, new Vector3(0.2f, 0, 0.12f), new Vector3(0.2f, 0.04f, 0.2f), Theme.Text);
            k.Ball(m, new Vector3(-0.14f, 0, 0.14f), new Vector3(0.36f, 0.04f, 0.12f), Theme.Text, new Vector3(0, 35, 0));
        },
        // Save: a plus.
        (k, m) =>
        {
            k.Box(m, Vector3.Zero, new Vector3(0.6f, 0.04f, 0.14f), Theme.Text);
            k.Box(m, Vector3.Zero, new Vector3(0.14f, 0.04f, 0.6f), Theme.Text);
        },
    ];

    private static GameObject ContactButton(Transform parent, string name, string icon, Color color)
    {
        var button = UiFactory.CreateButton(name, parent, icon, (int)(Theme.RoundButtonSize * 0.8f));
        var image = button.GetComponent<Image>()!;
        image.Color = Color.White;
        image.Sprite = ThemeSprites.Disc();
        button.Colors = new ColorBlock(color, color, color * new Color(0.75f, 0.75f, 0.75f), color, color.WithAlpha(0.45f));
        // Four to a row at 300 apart across a 1080-wide screen: the buttons stay a little under that.
        Place(button.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.4f), new Vector2(170, 170));
        var label = button.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        label.Font = Theme.Fonts.Icons;
        label.Color = Theme.Text;
        label.Alignment = TextAnchor.MiddleCenter;
        return button.GameObject;
    }

    /// <summary>Hierarchy order is layout order: call, mail, web, LinkedIn, Twitter, save.</summary>
    private static void Assign(DynamicButtonHandling d, GameObject[] b)
    {
        d.phonebtn = b[0];
        d.mailBtn = b[1];
        d.mapBtn = b[2];
        d.linkedinBtn = b[3];
        d.twitterBtn = b[4];
        d.ContactSaveBtn = b[5];
    }

    /// <summary>
    /// The gallery template, kept out of sight: a full-screen panel with the paging view
    /// ("SnapRect" and its content), the dots row ("PageContent"), the caption bar with the
    /// counter and the close control ("Caption") and the previous/next buttons ("ButtonContent").
    /// </summary>
    private static GameObject BuildGalleryTemplate()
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
        dots.AnchorMin = new Vector2(0, 0);
        dots.AnchorMax = new Vector2(1, 0);
        dots.Pivot = new Vector2(0.5f, 0);
        dots.SizeDelta = new Vector2(0, Theme.BarHeight);
        var bar = UiFactory.CreateImage("Bar", dots.Transform, Theme.Bar);
        bar.RectTransform.Stretch();
        var row = UiFactory.CreateRect("Row", bar.Transform);
        row.Stretch();
        UiFactory.CreateRect("Dots", row.Transform).Stretch();

        var caption = UiFactory.CreateImage("Caption", root.Transform, Theme.Bar);
        caption.RectTransform.AnchorMin = new Vector2(0, 1);
        caption.RectTransform.AnchorMax = new Vector2(1, 1);
        caption.RectTransform.Pivot = new Vector2(0.5f, 1);
        caption.RectTransform.SizeDelta = new Vector2(0, Theme.BarHeight);
        var title = UiFactory.CreateText("Title", caption.Transform, "0 of 0", (int)Theme.BodySize, TextAnchor.MiddleCenter);
        title.RectTransform.Stretch();
        title.Color = Theme.Text;
        title.RaycastTarget = false;
        gallery.title = title;
        var close = UiFactory.CreateButton("CloseButton", caption.Transform, Theme.Icons.Close, (int)Theme.IconSize);
        var closeRect = close.GetComponent<RectTransform>()!;
        closeRect.AnchorMin = closeRect.AnchorMax = new Vector2(1, 0.5f);
        closeRect.Pivot = new Vector2(1, 0.5f);
        closeRect.SizeDelta = new Vector2(Theme.RoundButtonSize, Theme.RoundButtonSize);
        closeRect.AnchoredPosition = new Vector2(-Theme.Spacing, 0);
        close.GetComponent<Image>()!.Color = Color.Clear;
        var closeLabel = close.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        closeLabel.Font = Theme.Fonts.Icons;
        closeLabel.Color = Theme.Text;
        // Putting the gallery away closes it (the copy gets its own listener aimed at itself).
        var galleryObject = root.GameObject;
        close.OnClick.AddListener(() => galleryObject.SetActive(false));

        var buttons = UiFactory.CreateRect("ButtonContent", root.Transform);
        buttons.Stretch();
        return root.GameObject;
    }

    private static void Place(RectTransform rt, Vector2 anchor, Vector2 size)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = Vector2.Zero;
    }
}

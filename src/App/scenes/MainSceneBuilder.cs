using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.AR;
using Pellam.Platform.Localization;

namespace Pellam.App;

/// <summary>
/// Builds the AR scene: the AR camera with its light, cloud recognition with its handler, the
/// template trigger object, the dispatcher, the application manager, and the scan, back and
/// message UI, with every reference between them wired.
/// </summary>
public static partial class MainSceneBuilder
{
    /// <summary>Registers the app's scenes; <paramref name="assets"/> names the app's own media the AR scene hands its components.</summary>
    public static void Register(World world, MainSceneAssets? assets = null)
    {
        var media = assets ?? MainSceneAssets.None;
        world.Scenes.Register(SceneNames.Main, scene => Build(scene, media));
        world.Scenes.Register(SceneNames.MainLower, scene => Build(scene, media));
        world.Scenes.Register(SceneNames.First, BuildFirst);
    }

    /// <summary>The first scene: holds portrait and loads the AR scene in the background.</summary>
    public static void BuildFirst(Scene scene)
    {
        var loader = new GameObject("SceneLoader");
        loader.AddComponent<SwitchScene>();
        var canvas = UiFactory.CreateCanvas("SplashCanvas");
        var bg = UiFactory.CreateImage("Background", canvas.Transform, Theme.Card);
        bg.RectTransform.Stretch();
        var title = UiFactory.CreateText("Title", canvas.Transform, Application.Current.ProductName, (int)Theme.TitleSize, TextAnchor.MiddleCenter);
        title.Font = Theme.Fonts.Bold;
        title.Color = Theme.Text;
        title.RectTransform.Stretch();
    }

    public static void Build(Scene scene) => Build(scene, MainSceneAssets.None);

    public static void Build(Scene scene, MainSceneAssets assets)
    {
        EventSystem.Ensure(World.Current);

        // The AR camera looks along +z from the origin; tracked triggers are placed relative to it.
        var arCamera = new GameObject("ARCamera") { Tag = Camera.MainCameraTag };
        var camera = arCamera.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 100f;
        arCamera.AddComponent<ArCameraBehaviour>();
        var light = new GameObject("Light");
        light.Transform.SetParent(arCamera.Transform, false);
        var fullscreen = new GameObject("FullscreenPlaceholder");
        fullscreen.Transform.SetParent(arCamera.Transform, false);
        fullscreen.Transform.LocalPosition = new Vector3(0, 0, 10);
        arCamera.AddComponent<CameraFocusController>();

        // The template trigger object: recognised triggers are tracked with it.
        var target = new GameObject("ImageTarget");
        var imageTarget = target.AddComponent<ImageTargetBehaviour>();
        var trackingHandler = target.AddComponent<CustomDefaultTrackableEventHandler>();
        var outline = Primitives.Create(PrimitiveType.Plane, "TriggerOutline");
        outline.Transform.SetParent(target.Transform, false);
        outline.Transform.LocalScale = new Vector3(0.1f, 1f, 0.1f);
        // Seen from either side: a trigger may be tilted past the camera's axis.
        var outlineMaterial = new Material { Color = Theme.Accent.WithAlpha(0.35f), RenderMode = RenderMode.Transparent, DoubleSided = true };
        outline.GetComponent<MeshRenderer>()!.SharedMaterial = outlineMaterial;
        target.AddComponent<TrackedOutline>().trackable = imageTarget;

        var recognition = new GameObject("CloudRecognition");
        recognition.AddComponent<CloudRecoBehaviour>();
        var handler = recognition.AddComponent<SimpleCloudHandler>();
        handler.ImageTargetTemplate = imageTarget;

        var localization = new GameObject("Localization").AddComponent<Localization>();

        // UI: scan button, scan bar, back button.
        var canvas = UiFactory.CreateCanvas("MainCanvas");
        var hint = UiFactory.CreateText("Hint", canvas.Transform, "Point at a trigger and hold Scan", (int)Theme.SmallSize, TextAnchor.MiddleCenter);
        hint.Color = Theme.TextMuted;
        Anchor(hint.RectTransform, new Vector2(0.5f, 0f), new Vector2(900, 80), new Vector2(0, 60));

        var scanBar = UiFactory.CreateImage("ScanBar", canvas.Transform, Theme.Accent.WithAlpha(0.85f));
        scanBar.RaycastTarget = false;
        scanBar.RectTransform.AnchorMin = new Vector2(0, 0.9f);
        scanBar.RectTransform.AnchorMax = new Vector2(1, 0.9f);
        scanBar.RectTransform.SizeDelta = new Vector2(-120, 10);
        scanBar.GameObject.AddComponent<ScanBarAnimation>();
        scanBar.GameObject.SetActive(false);

        var scan = RoundButton(canvas.Transform, "ScanButton", Theme.Icons.Scan, Theme.Accent, Theme.AccentPressed, 220f);
        Anchor(scan.RectTransform, new Vector2(0.5f, 0f), new Vector2(220, 220), new Vector2(0, 240));
        scan.GameObject.AddComponent<ScanButtonPress>().handler = handler;

        var back = RoundButton(canvas.Transform, "BackButton", Theme.Icons.Back, Theme.RoundButton, Theme.RoundButtonPressed, Theme.RoundButtonSize);
        Anchor(back.RectTransform, new Vector2(0f, 1f), new Vector2(Theme.RoundButtonSize, Theme.RoundButtonSize),
            new Vector2(Theme.Spacing + Theme.RoundButtonSize / 2, -(Theme.Spacing + Theme.RoundButtonSize / 2)));
        var backPress = back.GameObject.AddComponent<BackButtonPress>();
        back.OnClick.AddListener(backPress.Press);
        back.GameObject.SetActive(false);

        handler.ScanButton = scan.GameObject;
        handler.scanBar = scanBar.GameObject;

        // Messages fade over everything else.
        var messaging = UiFactory.CreateCanvas("CanvasMessaging", sortingOrder: 10);
        var message = UiFactory.CreateImage("Message", messaging.Transform, Theme.Card);
        message.RaycastTarget = false;
        Anchor(message.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(940, 170), Vector2.Zero);
        var data = message.GameObject.AddComponent<UIFadeComponentData>();
        data.delay = Theme.MessageSeconds;
        data.fadeFactor = 0.02f;
        var messageText = UiFactory.CreateText("Text", message.Transform, "", (int)Theme.BodySize, TextAnchor.MiddleCenter);
        messageText.RectTransform.Stretch();
        messageText.RaycastTarget = false;
        message.GameObject.AddComponent<UIFade>();
        message.GameObject.SetActive(false);

        // The dispatcher and the application manager hold it all together.
        var dispatcher = new GameObject("TrackablesController").AddComponent<TrackablesController>();
        dispatcher.ScanButton = scan.GameObject;
        trackingHandler.trackablesController = dispatcher;

        var manager = new GameObject("ApplicationManager").AddComponent<ApplicationManager>();
        if (ApplicationManager.Instance is { } live && !ReferenceEquals(live, manager)) manager = live;
        manager.SimpleCloudHandlerScript = handler;
        manager.TrackablesEventController = dispatcher;
        manager.DefaultEventTrackableHandler = trackingHandler;
        manager.FullscreenPlaceholder = fullscreen.Transform;
        manager.BackButton = back.GameObject;
        manager.localizationScript = localization;
        MainScene.BuildButtonsAndModels(dispatcher, target, canvas.Transform, assets);
        BuildVideo(dispatcher, target.Transform, canvas);
        MainSceneAudioImage.Build(dispatcher, manager, canvas);
    }

    private static void Anchor(RectTransform rt, Vector2 anchor, Vector2 size, Vector2 position)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }

    /// <summary>A round button with a white icon; pressing darkens it.</summary>
    private static Button RoundButton(Transform parent, string name, string icon, Color color, Color pressed, float size)
    {
        var button = UiFactory.CreateButton(name, parent, "", 24);
        var image = button.GetComponent<Image>()!;
        image.Color = Color.White;
        image.Sprite = ThemeSprites.Disc();
        button.Colors = new ColorBlock(color, color, pressed, color, color.WithAlpha(color.A * 0.45f));
        var label = button.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        label.Font = Theme.Fonts.Icons;
        label.Content = icon;
        label.FontSize = (int)(size * 0.42f);
        label.Color = Theme.Text;
        return button;
    }
}

using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.Localization;

namespace Pellam.App;

/// <summary>
/// Builds the AR scene: the AR camera with its light, cloud recognition with its handler, the
/// template trigger object, the dispatcher, the application manager, and the scan, back and
/// message UI, with every reference between them wired. Each area of the scene comes from its
/// own builder; this is where what they built is handed to the dispatcher, the application
/// manager and to each other.
/// </summary>
public static class MainSceneBuilder
{
    /// <summary>Registers the app's scenes; <paramref name="assets"/> names the app's own media the AR scene hands its components.</summary>
    public static void Register(World world, MainSceneAssets? assets = null)
    {
        var media = assets ?? MainSceneAssets.None;
        world.Scenes.Register(SceneNames.Main, scene => Build(scene, media));
        world.Scenes.Register(SceneNames.MainLower, scene => Build(scene, media));
        world.Scenes.Register(SceneNames.First, BuildFirst);
        world.Scenes.Register(SceneNames.QRScanning, QrSceneBuilder.Build);
        SettingsSceneBuilder.Register(world, media.Settings ?? SettingsSite.None);
    }

    /// <summary>The first scene: holds portrait and loads the AR scene in the background.</summary>
    public static void BuildFirst(Scene scene)
    {
        var loader = new GameObject("SceneLoader");
        loader.AddComponent<SwitchScene>();
        // The start-up report outlives the splash: the AR scene replaces it well before its three seconds are up.
        var report = new GameObject("Report");
        report.AddComponent<Report>();
        EngineObject.DontDestroyOnLoad(report);
        var canvas = UiFactory.CreateCanvas("SplashCanvas");
        // Opaque: nothing of the camera or the loading AR scene shows through the splash.
        var bg = UiFactory.CreateImage("Background", canvas.Transform, Theme.Card with { A = 1f });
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

        var tracking = TrackingBuilder.Build();
        var localization = new GameObject("Localization").AddComponent<Localization>();
        var screen = ScreenUiBuilder.Build();
        var handler = tracking.CloudHandler;
        screen.ScanPress.handler = handler;
        handler.ScanButton = screen.ScanButton;
        handler.scanBar = screen.ScanBar;

        // The dispatcher and the application manager hold it all together.
        var dispatcher = new GameObject("TrackablesController").AddComponent<TrackablesController>();
        dispatcher.ScanButton = screen.ScanButton;
        tracking.TrackingHandler.trackablesController = dispatcher;

        var manager = new GameObject("ApplicationManager").AddComponent<ApplicationManager>();
        if (ApplicationManager.Instance is { } live && !ReferenceEquals(live, manager)) manager = live;
        manager.SimpleCloudHandlerScript = handler;
        manager.TrackablesEventController = dispatcher;
        manager.DefaultEventTrackableHandler = tracking.TrackingHandler;
        manager.FullscreenPlaceholder = tracking.FullscreenPlaceholder;
        manager.BackButton = screen.BackButton;
        manager.localizationScript = localization;
        screen.Settings.applicationManager = manager;

        var trigger = tracking.ImageTarget.Transform;
        var canvas = screen.MainCanvas;
        if (GameObject.Find("ARCamera")?.GetComponent<Pellam.Platform.AR.ArCameraBehaviour>() is { } arCamera)
            QrSceneBuilder.AddButton(canvas.Transform, screen.ScanButton, arCamera);
        var models = ModelsBuilder.Build(trigger, assets);
        dispatcher.threeDModelsController = models.Slots;
        dispatcher.localModelsController = models.Local;
        MazeControl(canvas.Transform, models.Slots);
        var buttons = ButtonsBuilder.Build(canvas.Transform, tracking.Trackable);
        dispatcher.customButtonsController = buttons.Custom;
        dispatcher.actionBtnController = buttons.Actions;
        var cards = CardsBuilder.Build(trigger, canvas.Transform);
        dispatcher.businessListingController = cards.Card;
        dispatcher.BusinessListing3DButtons = cards.Buttons3D;
        dispatcher.businessListingControllerObserver = cards.CardObserver;
        dispatcher.BusinessListing3DButtonsObserver = cards.Buttons3DObserver;
        dispatcher.movieListingController = MoviePanelBuilder.Build(canvas.Transform);
        dispatcher.galleryPrefab = GalleryTemplateBuilder.Build();
        var onboarding = OnboardingBuilder.Build(screen.ScanButton, ModelsBuilder.EnsureModelBundle(assets), assets);
        onboarding.Video.LanguageSelector = LanguageSelectionBuilder.Build(canvas, onboarding.Video).GameObject;

        var video = VideoLayerBuilder.Build(trigger, canvas, screen.BackButton.Transform);
        dispatcher.videoController = video.Video;
        dispatcher.videoButtonsController = video.Buttons;
        dispatcher.FullscreenVideo = video.Fullscreen.GameObject;
        // The video's buttons and panel reach the other layers through the dispatcher.
        video.Buttons.Trackables = dispatcher;
        video.Fullscreen.Trackables = dispatcher;
        video.ExpandButton.Trackables = dispatcher;
        // What comes with a clip, when the scene has it: a card's contact buttons stand on the
        // trigger beside its clip (the screen card takes over when the trigger is lost).
        video.Video.BusinessListing = cards.Buttons3D;
        video.Video.BusinessListingObserver = cards.Buttons3DObserver;
        video.Video.MovieListing = dispatcher.movieListingController?.GameObject;
        // The hint under the full-screen panel would only show through its edges.
        video.Fullscreen.objectsToOff.Add(screen.Hint.GameObject);

        var youtube = YoutubeLayerBuilder.Build(trigger, canvas, screen.BackButton.Transform);
        dispatcher.youtubePlayer = youtube.Player;
        dispatcher.YouTubevideoController = youtube.Layer;
        youtube.Layer.Trackables = dispatcher;
        youtube.Player.backButton = screen.BackButton;
        foreach (var expand in youtube.ExpandButtons) expand.Trackables = dispatcher;
        youtube.NativeResult.trackablesController = dispatcher;
        youtube.NativeResult.applicationManager = manager;

        dispatcher.audioController = AudioLayerBuilder.Build("Audio", trigger, languages: false);
        dispatcher.translationController = AudioLayerBuilder.Build("Translation", trigger, languages: true);
        var images = ImageLayerBuilder.Build(trigger, canvas);
        images.FullScreenImage.ScanButton = screen.ScanButton;
        images.FullScreenImage.SettingsButton = screen.Settings.GameObject;
        // As under the full-screen video, the hint would only show through the picture's edges.
        images.Adjustment.BottomPanel = screen.Hint.GameObject;
        dispatcher.imageController = images.Image;
        dispatcher.fullScreenImageController = images.FullScreenImage;
        images.Website.Trackables = dispatcher;

        // The build's variants: the observer-interactive controls, and the heritage panel when it has links.
        var variants = assets.Variants ?? new Pellam.Platform.Build.BuildScene();
        dispatcher.IsObserverInteractive = variants.ObserverInteractive;
        if (variants.HeritageButtons.Count > 0)
        {
            dispatcher.heritageButtons = HeritageBuilder.Build(canvas.Transform, variants.HeritageButtons);
            dispatcher.IsHeritageAR = true;
        }

        // Recording: the minimized set opens the full bar, whose close button folds it back.
        var recording = RecordingControlsBuilder.Build(canvas.Transform);
        dispatcher.RecordingControls = recording.Full;
        dispatcher.recordingController = recording.FullController;
        dispatcher.RecordingControlsMinimized = recording.Minimized;
        dispatcher.recordingControllerMinimized = recording.MinimizedController;
        var unfold = recording.ExpandButton.GetComponent<Button>()!;
        unfold.OnClick.AddListener(dispatcher.EnableRecordingControls);
        unfold.OnClick.AddListener(dispatcher.DisableMinimizedRecordingControls);
        recording.CloseButton.GetComponent<Button>()!.OnClick.AddListener(dispatcher.EnableMinimizedRecordingControls);
        recording.Full.AddComponent<HideWhileShown>().hidden.Add(screen.Hint.GameObject);
        // Over a full-screen picture the switch sits in the picture's top bar; its caption would hang below it.
        if (recording.Switch.Transform.Find("Caption") is { } caption)
            images.FullScreenImage.TopPannel!.AddComponent<HideWhileShown>().hidden.Add(caption.GameObject);
        // The sound layers' own bars lie along the same edge: they stand above the recording bar while it is open.
        var lift = recording.Full.AddComponent<LiftWhileShown>();
        foreach (var sound in new[] { dispatcher.audioController, dispatcher.translationController })
        {
            lift.lifted.Add(RectTransform.Ensure(sound.Controls!));
            if (sound.Controls!.Transform.Parent?.Find("Languages") is { } row) lift.lifted.Add(RectTransform.Ensure(row.GameObject));
        }
        if (World.Current.FindObjectsOfType<FaceCamStarter>().Count == 0) new GameObject("FaceCamStarter").AddComponent<FaceCamStarter>();

        VersionScreenBuilder.Build(assets.VersionChecker, assets.StorePage);

        // Every text built above follows the language from here on.
        InterfaceTexts.Load(localization);
        InterfaceTexts.Attach(scene, localization);
    }

    /// <summary>The maze's restart button, low on the screen beside the scan button's place.</summary>
    private static void MazeControl(Transform canvas, ThreeDModelsController models)
    {
        var holder = UiFactory.CreateRect("MazeControls", canvas);
        holder.Stretch();
        var button = SceneKit.PillButton(holder.Transform, "MazeResetButton", Theme.Icons.Refresh, "Restart ball", Theme.Accent, Theme.AccentPressed, 96);
        SceneKit.Place(button.RectTransform, new Vector2(0.5f, 0f), new Vector2(300, 96), new Vector2(0, 420));
        button.GameObject.SetActive(false);
        var control = holder.GameObject.AddComponent<MazeResetControl>();
        control.models = models;
        control.button = button;
    }
}

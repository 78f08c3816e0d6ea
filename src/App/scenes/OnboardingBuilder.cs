using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;
using static Pellam.App.CardKit;
using static Pellam.App.SceneKit;

namespace Pellam.App;

/// <summary>What the onboarding set-up built: the component that picks the screens and the tutorial's buttons.</summary>
internal sealed record Onboarding(TutorialVideo Video, TutorialController Controller, GameObject TapToScan);

/// <summary>
/// Builds the first-run screens: the onboarding overlay (a canvas whose own image is the
/// tutorial's backdrop) with the still tutorial screen, the tutorial video and the model bundle's
/// screens; the object "TutorialController" that chooses among them; the tap-to-scan hint; and
/// the trigger screen, the root object "Tutorial" with its child "TriggerScreen".
/// </summary>
internal static class OnboardingBuilder
{
    public static Onboarding Build(GameObject scanButton, ModelBundleSample bundle, MainSceneAssets assets)
    {
        var overlay = UiFactory.CreateCanvas("TutorialCanvas", sortingOrder: 8);
        var backdrop = UiFactory.AddImage(overlay.GameObject, Theme.Card.WithAlpha(1f));
        backdrop.Enabled = false;
        overlay.Enabled = false;

        var video = new GameObject("TutorialController").AddComponent<TutorialVideo>();
        video.tutorial = overlay.GameObject;
        video.modelBundle = bundle;

        // The tutorial's own panel: skipping deactivates it, the bundle's screens stay usable.
        var panel = UiFactory.CreateRect("TutorialPanel", overlay.Transform);
        panel.Stretch();
        var controller = panel.GameObject.AddComponent<TutorialController>();
        controller.LibraryURL = assets.LibraryPage ?? "";
        controller.CreateURL = assets.CreatePage ?? "";

        video.screenObject = StillScreen(panel.Transform, video, controller);
        video.videoObject = VideoScreen(panel.Transform, video, controller, assets.TutorialClip);
        video.isVideoTutorial = assets.TutorialClip is not null;

        var screens = BundleScreensBuilder.Build(overlay.Transform, video, bundle);
        video.promptScreen = screens.Prompt;
        video.modelBundleScreen = screens.Progress;
        video.pleaseWaitScreen = screens.PleaseWait;
        video.errorScreen = screens.Error;
        video.lowMemoryScreen = screens.LowMemory;

        video.tapToScan = TapToScan(scanButton.Transform);
        TriggerScreenBuilder(controller);
        return new Onboarding(video, controller, video.tapToScan);
    }

    /// <summary>The still tutorial: how scanning works in three steps, the library, create, and start.</summary>
    private static GameObject StillScreen(Transform panel, TutorialVideo video, TutorialController controller)
    {
        var screen = UiFactory.CreateRect("TutorialScreen", panel);
        screen.Stretch();
        var card = Card(screen.Transform, new Vector2(Width, 1300));
        Heading(card, Theme.Icons.Scan, "Welcome");
        Step(card, 0, Theme.Icons.Camera, "Point the camera at a printed trigger");
        Step(card, 1, Theme.Icons.Scan, "Tap Scan and hold the phone still");
        Step(card, 2, Theme.Icons.Play, "Watch the trigger come alive");
        Action(card, "StartButton", "Start scanning", 0, Theme.Accent).OnClick.AddListener(() =>
        {
            video.CloseTutorial();
            controller.SkipClick();
        });
        Action(card, "LibraryButton", "Trigger library", -1, Theme.Field, row: 1).OnClick.AddListener(controller.LibraryClick);
        Action(card, "CreateButton", "Create your own", 1, Theme.Field, row: 1).OnClick.AddListener(controller.CreateClick);
        var how = Action(card, "HowToScanButton", "How to scan", 0, Theme.Field, row: 2);
        how.OnClick.AddListener(controller.ShowTutorial);
        Skip(screen.Transform, video, controller);
        screen.GameObject.SetActive(false);
        return screen.GameObject;
    }

    private static void Step(Transform card, int index, string icon, string text)
    {
        var y = -Theme.CardPadding - 330 - index * 150;
        var disc = UiFactory.CreateImage("Step" + (index + 1), card, Theme.Field, ThemeSprites.Disc());
        disc.RaycastTarget = false;
        Place(disc.RectTransform, new Vector2(0f, 1f), new Vector2(110, 110), new Vector2(Theme.CardPadding + 55, y));
        var glyph = Glyph(UiFactory.CreateText("Icon", disc.Transform, icon, 48, TextAnchor.MiddleCenter));
        glyph.Color = Theme.Accent;
        glyph.RectTransform.Stretch();
        var label = UiFactory.CreateText("Text", disc.Transform, text, (int)Theme.BodySize, TextAnchor.MiddleLeft);
        label.Color = Theme.Text;
        label.RaycastTarget = false;
        Place(label.RectTransform, new Vector2(1f, 0.5f), new Vector2(Inner - 150, 130), new Vector2(40 + (Inner - 150) / 2, 0));
    }

    /// <summary>The tutorial as a clip over the whole screen, with a skip button; its end closes the tutorial.</summary>
    private static RawImage VideoScreen(Transform panel, TutorialVideo video, TutorialController controller, string? clip)
    {
        var surface = UiFactory.CreateRawImage("TutorialVideo", panel);
        surface.RectTransform.Stretch();
        surface.Color = Color.White;
        var fitter = surface.GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.FitInParent;
        fitter.AspectRatio = 9f / 16f;
        surface.GameObject.SetActive(false);
        var player = surface.GameObject.AddComponent<StreamVideoClip>();
        player.image = surface;
        if (clip is not null) player.videoToPlay = new VideoClip(clip);
        Skip(surface.Transform, video, controller);
        return surface;
    }

    /// <summary>Both forms of the tutorial have the same skip in the top right corner: it is remembered as seen.</summary>
    private static void Skip(Transform screen, TutorialVideo video, TutorialController controller)
    {
        var skip = PillButton(screen, "SkipButton", Theme.Icons.ChevronRight, "Skip", Theme.Bar, Theme.RoundButtonPressed, 104);
        Place(skip.RectTransform, new Vector2(1f, 1f), new Vector2(300, 104), new Vector2(-Theme.Spacing - 150, -Theme.Spacing - 52));
        skip.OnClick.AddListener(() =>
        {
            video.CloseTutorial();
            controller.SkipClick();
        });
    }

    /// <summary>
    /// The hint over the scan button, shown once when the onboarding is over. It hangs from the
    /// button, so it gives way whenever content takes the button's place and comes back with it.
    /// </summary>
    private static GameObject TapToScan(Transform scanButton)
    {
        var pill = UiFactory.CreateImage("TapToScan", scanButton, Theme.Accent, ThemeSprites.RoundedRect(640, 110, 55));
        pill.RaycastTarget = false;
        Place(pill.RectTransform, new Vector2(0.5f, 1f), new Vector2(640, 110), new Vector2(0, 90));
        var text = UiFactory.CreateText("Text", pill.Transform, "Tap to scan a trigger", (int)Theme.BodySize, TextAnchor.MiddleCenter);
        text.Font = Theme.Fonts.Bold;
        text.Color = Theme.Text;
        text.RaycastTarget = false;
        text.RectTransform.Stretch();
        pill.GameObject.SetActive(false);
        return pill.GameObject;
    }

    /// <summary>The root "Tutorial" with its trigger screen: what a trigger looks like and how to hold the phone.</summary>
    private static void TriggerScreenBuilder(TutorialController controller)
    {
        var root = UiFactory.CreateCanvas(TriggerScreen.RootName, sortingOrder: 9);
        root.Enabled = false;
        var screen = UiFactory.CreateImage(TriggerScreen.ChildName, root.Transform, new Color(0, 0, 0, 0.6f));
        screen.RectTransform.Stretch();
        var card = Card(screen.Transform, new Vector2(Width, 1100));
        Heading(card, Theme.Icons.Image, "How to scan");
        Step(card, 0, Theme.Icons.Image, "Lay the trigger flat in good light");
        Step(card, 1, Theme.Icons.Camera, "Hold the phone 20 to 40 cm above it");
        Step(card, 2, Theme.Icons.Scan, "Keep the whole trigger in the picture");
        Action(card, "CloseButton", "Got it", 0, Theme.Accent).OnClick.AddListener(controller.HideTutorial);
        screen.GameObject.SetActive(false);
    }
}

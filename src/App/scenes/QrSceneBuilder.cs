using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.Localization;
using static Pellam.App.SceneKit;

namespace Pellam.App;

/// <summary>
/// Builds the QR scene: the camera picture in a framed window, what the code says on a card
/// below it, the button that opens a web address, and the way back to the AR scene. Also puts
/// the QR button on the AR scene's main canvas.
/// </summary>
public static class QrSceneBuilder
{
    private const float WindowSide = 900f;

    public static void Build(Scene scene)
    {
        EventSystem.Ensure(World.Current);
        var canvas = UiFactory.CreateCanvas("QRCanvas");
        var screen = UiFactory.CreateImage("QRScreen", canvas.Transform, Theme.Card with { A = 1f });
        screen.RectTransform.Stretch();
        var t = screen.Transform;
        var reading = screen.GameObject.AddComponent<Reading>();

        var title = UiFactory.CreateText("Title", t, "Scan a QR code", (int)Theme.TitleSize, TextAnchor.MiddleCenter);
        title.Font = Theme.Fonts.Bold;
        title.Color = Theme.Text;
        title.RaycastTarget = false;
        Place(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(800, 110), new Vector2(0, -(Theme.Spacing + Theme.RoundButtonSize / 2)));

        // The picture covers a square window, cropped at its edges, under an accent frame.
        var window = UiFactory.CreateImage("Viewfinder", t, Color.Black);
        window.RaycastTarget = false;
        window.GameObject.AddComponent<RectMask>();
        Place(window.RectTransform, new Vector2(0.5f, 1f), new Vector2(WindowSide, WindowSide), new Vector2(0, -260 - WindowSide / 2));
        var plane = UiFactory.CreateRawImage("Plane", window.Transform);
        plane.RaycastTarget = false;
        plane.RectTransform.Stretch();
        var fitter = plane.GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.EnvelopeParent;
        fitter.AspectRatio = Reading.RequestedWidth / (float)Reading.RequestedHeight;
        reading.plane = plane;
        Corners(t, new Vector2(0, -260 - WindowSide / 2));

        var card = UiFactory.CreateImage("ResultCard", t, Theme.Field, ThemeSprites.RoundedRect(470, 110, 28));
        card.RaycastTarget = false;
        Place(card.RectTransform, new Vector2(0.5f, 1f), new Vector2(WindowSide, 260), new Vector2(0, -260 - WindowSide - 60 - 130));
        var result = UiFactory.CreateText("ResultText", card.Transform, Reading.AimText, (int)Theme.BodySize, TextAnchor.MiddleCenter);
        result.Color = Theme.Text;
        result.RaycastTarget = false;
        result.RectTransform.Stretch();
        result.RectTransform.OffsetMin = new Vector2(Theme.CardPadding / 2, 16);
        result.RectTransform.OffsetMax = new Vector2(-Theme.CardPadding / 2, -16);
        reading.resultText = result;

        var open = PillButton(t, "OpenButton", Theme.Icons.Web, "Open link", Theme.Accent, Theme.AccentPressed, 120);
        Place(open.RectTransform, new Vector2(0.5f, 1f), new Vector2(420, 120), new Vector2(0, -260 - WindowSide - 60 - 260 - 60 - 60));
        open.OnClick.AddListener(reading.OpenLink);
        open.GameObject.SetActive(false);
        reading.openButton = open.GameObject;

        var close = RoundButton(t, "CloseButton", Theme.Icons.Close, Theme.RoundButton, Theme.RoundButtonPressed, Theme.RoundButtonSize);
        Place(close.RectTransform, new Vector2(0f, 1f), new Vector2(Theme.RoundButtonSize, Theme.RoundButtonSize),
            new Vector2(Theme.Spacing + Theme.RoundButtonSize / 2, -(Theme.Spacing + Theme.RoundButtonSize / 2)));
        close.OnClick.AddListener(reading.QuitScanning);

        // The scanner speaks the language the AR scene had.
        var localization = new GameObject("Localization").AddComponent<Localization>();
        InterfaceTexts.Load(localization);
        if (ApplicationManager.Instance is { } manager) localization.SetLanguage(LanguageSetting.NameOf(manager.current_language));
        InterfaceTexts.Attach(scene, localization);
        reading.localization = localization;
    }

    /// <summary>The AR scene's QR button, beside the scan button, with the scene's <see cref="QRController"/>.</summary>
    internal static GameObject AddButton(Transform mainCanvas, GameObject scanButton, Pellam.Platform.AR.ArCameraBehaviour arCamera)
    {
        var controller = new GameObject("QRController").AddComponent<QRController>();
        controller.beh = arCamera;
        var button = RoundButton(mainCanvas, "QRButton", Theme.Icons.QrCode, Theme.RoundButton, Theme.RoundButtonPressed, Theme.RoundButtonSize);
        Place(button.RectTransform, new Vector2(0.5f, 0f), new Vector2(Theme.RoundButtonSize, Theme.RoundButtonSize), new Vector2(260, 240));
        button.OnClick.AddListener(() => QRController.Instance.QRScanning());
        // Only while the app waits for a scan: over content it would lead away mid-way.
        var follow = controller.GameObject.AddComponent<ShownWithLeader>();
        follow.Leader = scanButton;
        follow.Follower = button.GameObject;
        return button.GameObject;
    }

    // Four accent corners mark where the code goes.
    private static void Corners(Transform parent, Vector2 centre)
    {
        const float arm = 120f, thick = 12f, half = WindowSide / 2 - 40;
        foreach (var (sx, sy) in new[] { (-1, 1), (1, 1), (-1, -1), (1, -1) })
        {
            var across = UiFactory.CreateImage("Corner", parent, Theme.Accent);
            across.RaycastTarget = false;
            Place(across.RectTransform, new Vector2(0.5f, 1f), new Vector2(arm, thick), centre + new Vector2(sx * (half - arm / 2 + thick / 2), sy * half));
            var down = UiFactory.CreateImage("Corner", parent, Theme.Accent);
            down.RaycastTarget = false;
            Place(down.RectTransform, new Vector2(0.5f, 1f), new Vector2(thick, arm), centre + new Vector2(sx * half, sy * (half - arm / 2 + thick / 2)));
        }
    }
}

/*
 * Builds the AR scene's screen on two canvases: the main one with its hint, scan bar and buttons,
 * and a messaging one that sorts above it. Build creates each widget, adds the component that
 * reacts to it and connects the presses. It hides the scan bar and the back button, then hands the
 * pieces back in a ScreenUi for the caller to finish wiring. The messaging canvas is made in the
 * same pass but is not part of that result.
 */
using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using static Pellam.App.SceneKit;

namespace Pellam.App;

/// <summary>The AR scene's own screen: the main canvas with its hint, scan bar, scan and back buttons, and the message over everything.</summary>
internal sealed record ScreenUi(
    Canvas MainCanvas,
    Text Hint,
    GameObject ScanBar,
    GameObject ScanButton,
    ScanButtonPress ScanPress,
    GameObject BackButton,
    SettingsButtonHandler Settings);

/// <summary>Builds the main canvas (hint, scan bar, scan button, back button, settings button) and the messaging canvas.</summary>
internal static class ScreenUiBuilder
{
    public static ScreenUi Build()
    {
        var canvas = UiFactory.CreateCanvas("MainCanvas");
        var hint = UiFactory.CreateText("Hint", canvas.Transform, "Point at a trigger and hold Scan", (int)Theme.SmallSize, TextAnchor.MiddleCenter);
        hint.Color = Theme.TextMuted;
        Place(hint.RectTransform, new Vector2(0.5f, 0f), new Vector2(900, 80), new Vector2(0, 60));

        var scanBar = UiFactory.CreateImage("ScanBar", canvas.Transform, Theme.Accent.WithAlpha(0.85f));
        scanBar.RaycastTarget = false;
        // Both anchors sit at 0.9, the height at which ScanBarAnimation begins its sweep (0.9 -
        // 0.8 * 0), so the bar does not jump on its first frame.
        scanBar.RectTransform.AnchorMin = new Vector2(0, 0.9f);
        scanBar.RectTransform.AnchorMax = new Vector2(1, 0.9f);
        // The anchors span the full width, so the -120 makes the bar that much narrower than the
        // canvas, while 10 is its height.
        scanBar.RectTransform.SizeDelta = new Vector2(-120, 10);
        scanBar.GameObject.AddComponent<ScanBarAnimation>();
        scanBar.GameObject.SetActive(false);

        var scan = RoundButton(canvas.Transform, "ScanButton", Theme.Icons.Scan, Theme.Accent, Theme.AccentPressed, 220f);
        Place(scan.RectTransform, new Vector2(0.5f, 0f), new Vector2(220, 220), new Vector2(0, 240));
        // Its handler is still null here, and until one is assigned through the returned
        // ScanPress, pressing and releasing the button do nothing.
        var scanPress = scan.GameObject.AddComponent<ScanButtonPress>();
        hint.GameObject.AddComponent<ShowWhileActive>().Leader = scan.GameObject;

        // Under the back button: the screens laid out below it (the full-screen video and its top bar) cover the settings button.
        var settings = RoundButton(canvas.Transform, "SettingsButton", Theme.Icons.Settings, Theme.RoundButton, Theme.RoundButtonPressed, Theme.RoundButtonSize);
        // Place pivots on the centre, so half the button's size is added to the margin: the
        // button's edges then lie exactly Theme.Spacing from the top and right of the canvas.
        Place(settings.RectTransform, new Vector2(1f, 1f), new Vector2(Theme.RoundButtonSize, Theme.RoundButtonSize),
            new Vector2(-(Theme.Spacing + Theme.RoundButtonSize / 2), -(Theme.Spacing + Theme.RoundButtonSize / 2)));
        var settingsPress = settings.GameObject.AddComponent<SettingsButtonHandler>();
        settings.OnClick.AddListener(settingsPress.GoToSettings);

        var back = RoundButton(canvas.Transform, "BackButton", Theme.Icons.Back, Theme.RoundButton, Theme.RoundButtonPressed, Theme.RoundButtonSize);
        Place(back.RectTransform, new Vector2(0f, 1f), new Vector2(Theme.RoundButtonSize, Theme.RoundButtonSize),
            new Vector2(Theme.Spacing + Theme.RoundButtonSize / 2, -(Theme.Spacing + Theme.RoundButtonSize / 2)));
        var backPress = back.GameObject.AddComponent<BackButtonPress>();
        back.OnClick.AddListener(backPress.Press);
        back.GameObject.SetActive(false);

        BuildMessage();
        return new ScreenUi(canvas, hint, scanBar.GameObject, scan.GameObject, scanPress, back.GameObject, settingsPress);
    }

    /// <summary>Messages fade over everything else.</summary>
    private static void BuildMessage()
    {
        // Order 10 keeps messages above the settings screen too, whose canvas uses
        // SettingsSceneBuilder.SortingOrder, 7.
        var messaging = UiFactory.CreateCanvas("CanvasMessaging", sortingOrder: 10);
        var message = UiFactory.CreateImage("Message", messaging.Transform, Theme.Card);
        message.RaycastTarget = false;
        Place(message.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(940, 170));
        // The fade's data is filled in and the text child made before UIFade is added, because the
        // object is still active at that point.
        var data = message.GameObject.AddComponent<UIFadeComponentData>();
        data.delay = Theme.MessageSeconds;
        data.fadeFactor = 0.02f;
        var messageText = UiFactory.CreateText("Text", message.Transform, "", (int)Theme.BodySize, TextAnchor.MiddleCenter);
        messageText.RectTransform.Stretch();
        messageText.RaycastTarget = false;
        message.GameObject.AddComponent<UIFade>();
        message.GameObject.SetActive(false);
    }
}

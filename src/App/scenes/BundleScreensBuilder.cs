using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// The model bundle's screens on the object "TutorialController": the download prompt (with the
/// bundle's size), the download screen with its bar, percent and cancel, the please-wait screen
/// and the error screen, each a full-screen card over the camera picture. Their texts and bar are
/// handed to the bundle's owner.
/// </summary>
internal static class BundleScreensBuilder
{
    private static readonly Vector2 CardSize = new(900, 760);

    public static TutorialVideo Build(ModelBundleSample bundle)
    {
        var canvas = UiFactory.CreateCanvas("TutorialCanvas", sortingOrder: 8);
        var tutorial = new GameObject("TutorialController").AddComponent<TutorialVideo>();
        tutorial.modelBundle = bundle;

        var (prompt, promptText) = Screen(canvas.Transform, "PromptScreen", "3D models");
        promptText.Content = BundleProgress.Prompt(bundle.totalModelBundleSize);
        Action(prompt, "DownloadButton", "Download", -1, Theme.Accent).OnClick.AddListener(tutorial.AcceptDownload);
        Action(prompt, "LaterButton", "Later", 1, Theme.Field).OnClick.AddListener(tutorial.HidePromptScreen);

        var (progress, progressText) = Screen(canvas.Transform, "ModelBundleScreen", "Downloading 3D models");
        progressText.Content = "0% (0/0MB)";
        progressText.Alignment = TextAnchor.MiddleCenter;
        var track = UiFactory.CreateImage("ProgressTrack", progress.Transform, Theme.Field);
        SceneKit.Place(track.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(CardSize.X - 2 * Theme.CardPadding, 36), new Vector2(0, -60));
        var fill = UiFactory.CreateImage("ProgressBar", track.Transform, Theme.Accent);
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        Action(progress, "CancelButton", "Cancel", 0, Theme.Field).OnClick.AddListener(bundle.CancelDownload);

        var (wait, waitText) = Screen(canvas.Transform, "PleaseWaitScreen", "Please wait");
        waitText.Content = "Getting the 3D models ready…";
        waitText.Alignment = TextAnchor.MiddleCenter;

        var (error, errorText) = Screen(canvas.Transform, "ErrorScreen", "Download failed");
        errorText.Content = "The 3D models could not be downloaded. Check the connection and try again.";
        Action(error, "OkButton", "OK", 0, Theme.Accent).OnClick.AddListener(tutorial.HideErrorScreen);

        tutorial.promptScreen = prompt;
        tutorial.modelBundleScreen = progress;
        tutorial.pleaseWaitScreen = wait;
        tutorial.errorScreen = error;
        bundle.text_prompt = promptText;
        bundle.text_Progress = progressText;
        bundle.image_Progress = fill;
        return tutorial;
    }

    /// <summary>A dimmed full screen with a centred card: a title and a body text; starts hidden.</summary>
    private static (GameObject Screen, Text Body) Screen(Transform canvas, string name, string title)
    {
        var screen = UiFactory.CreateImage(name, canvas, new Color(0, 0, 0, 0.55f));
        screen.RectTransform.Stretch();
        var card = UiFactory.CreateImage("Card", screen.Transform, Theme.Card);
        SceneKit.Place(card.RectTransform, new Vector2(0.5f, 0.5f), CardSize);
        var heading = UiFactory.CreateText("Title", card.Transform, title, (int)Theme.TitleSize, TextAnchor.MiddleCenter);
        heading.Font = Theme.Fonts.Bold;
        heading.Color = Theme.Text;
        SceneKit.Place(heading.RectTransform, new Vector2(0.5f, 1f), new Vector2(CardSize.X - 2 * Theme.CardPadding, 100), new Vector2(0, -Theme.CardPadding - 50));
        // "PromptScreen" has "PromptText", and so on: scripts and tests find each by its own name.
        var body = UiFactory.CreateText(name.Replace("Screen", "Text", StringComparison.Ordinal), card.Transform, "", (int)Theme.BodySize, TextAnchor.UpperLeft);
        body.Color = Theme.TextMuted;
        SceneKit.Place(body.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(CardSize.X - 2 * Theme.CardPadding, 320), new Vector2(0, 60));
        screen.GameObject.SetActive(false);
        return (screen.GameObject, body);
    }

    /// <summary>A pill button along the card's foot: column −1 left, 0 centre, 1 right.</summary>
    private static Button Action(GameObject screen, string name, string label, int column, Color color)
    {
        var card = screen.Transform.Find("Card")!;
        var button = UiFactory.CreateButton(name, card, label, (int)Theme.BodySize);
        button.GetComponent<Image>()!.Color = color;
        SceneKit.Label(button).Color = Theme.Text;
        var width = column == 0 ? 420f : 360f;
        SceneKit.Place(button.RectTransform, new Vector2(0.5f, 0f), new Vector2(width, Theme.ControlHeight),
            new Vector2(column * 200f, Theme.CardPadding + Theme.ControlHeight / 2));
        return button;
    }
}

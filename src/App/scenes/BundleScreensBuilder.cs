using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using static Pellam.App.CardKit;

namespace Pellam.App;

/// <summary>The model bundle's screens as built, handed to the onboarding component.</summary>
internal sealed record BundleScreens(GameObject Prompt, GameObject Progress, GameObject PleaseWait, GameObject Error, GameObject LowMemory);

/// <summary>
/// The model bundle's screens on the onboarding overlay: the download prompt (with the bundle's
/// size), the download screen with its filling bar, percent and cancel, the please-wait screen,
/// the error screen and the low-memory note, each a card over the dimmed camera picture. Their
/// texts and bar are handed to the bundle's owner.
/// </summary>
internal static class BundleScreensBuilder
{
    public static BundleScreens Build(Transform overlay, TutorialVideo tutorial, ModelBundleSample bundle)
    {
        var (prompt, promptCard, promptText) = Screen(overlay, "PromptScreen", Theme.Icons.Download, "3D models");
        promptText.Content = BundleProgress.Prompt(bundle.totalModelBundleSize);
        Action(promptCard, "DownloadButton", "Download", 1, Theme.Accent).OnClick.AddListener(tutorial.AcceptDownload);
        Action(promptCard, "LaterButton", "Later", -1, Theme.Field).OnClick.AddListener(tutorial.HidePromptScreen);

        var (progress, progressCard, progressText) = Screen(overlay, "ModelBundleScreen", Theme.Icons.Download, "Downloading 3D models");
        progressText.Content = "0% (0/0MB)";
        progressText.Font = Theme.Fonts.Bold;
        progressText.Color = Theme.Text;
        var track = UiFactory.CreateImage("ProgressTrack", progressCard, Color.White, ThemeSprites.RoundedRect((int)Inner, 40, 20));
        track.Color = Theme.Field;
        SceneKit.Place(track.RectTransform, new Vector2(0.5f, 0f), new Vector2(Inner, 40),
            new Vector2(0, Theme.CardPadding + Theme.ControlHeight + 70));
        var fill = UiFactory.CreateImage("ProgressBar", track.Transform, Theme.Accent, ThemeSprites.RoundedRect((int)Inner, 40, 20));
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        Action(progressCard, "CancelButton", "Cancel", 0, Theme.Field).OnClick.AddListener(bundle.CancelDownload);

        var (wait, waitCard, waitText) = Screen(overlay, "PleaseWaitScreen", Theme.Icons.Spinner, "Please wait", 620f);
        waitText.Content = "Getting the 3D models ready…";
        waitCard.Find("Badge/Icon")!.GameObject.AddComponent<LoaderSpin>();

        var (error, errorCard, errorText) = Screen(overlay, "ErrorScreen", Theme.Icons.Close, "Download failed", 820f, Theme.Recording);
        errorText.Content = "The 3D models could not be downloaded. Check the connection and try again.";
        Action(errorCard, "OkButton", "OK", 0, Theme.Accent).OnClick.AddListener(tutorial.HideErrorScreen);

        var (low, lowCard, lowText) = Screen(overlay, "LowMemoryScreen", Theme.Icons.Info, "Not enough memory", 820f, Theme.Recording);
        lowText.Content = "Close other apps to make room for the 3D models.";
        Action(lowCard, "OkButton", "OK", 0, Theme.Accent).OnClick.AddListener(() => low.SetActive(false));

        bundle.text_prompt = promptText;
        bundle.text_Progress = progressText;
        bundle.image_Progress = fill;
        return new BundleScreens(prompt, progress, wait, error, low);
    }
}

/*
 * Drives the screen recorder, the still photo and the thumbnail from the buttons of the recording
 * controls. StartRecording prepares the buttons and starts the recorder after a short delay;
 * StopRecording stops it and hands the tracks to the Android plug-in. The recorder's events,
 * subscribed from Awake to OnDestroy, do the rest: the stopped event requests a new still, waits
 * for its file, shows it and clears isRecording. CapturePicture uses the same still file and the
 * same waiting pattern. A file's existence is the signal that a still is ready, so the old one is
 * deleted before each new capture.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.Android;
using Pellam.Platform.Recording;

namespace Pellam.App;

/// <summary>
/// Records the AR view as a video, takes a still photo of it, shows the last capture as a small
/// thumbnail, opens the picture gallery and shares the recording. One instance sits on the full
/// recording controls, one on the minimized ones; they share the static flags and the still file.
/// </summary>
public class RecordingController : Behaviour
{
    /// <summary>
    /// The Java class is looked up by this text at run time, so it must match the plug-in's package
    /// and class name exactly.
    /// </summary>
    public const string MuxingClass = "com.pellam.brenlo.brenloplugin.MuxingAudioVideo";

    /// <summary>True from the start of a recording until its thumbnail is shown.</summary>
    public static bool isRecording;

    /// <summary>Set when the user opens the gallery; read and cleared by the light model.</summary>
    public static bool _openGallerybool;

    public GameObject? VideoStartButton;
    public GameObject? VideoStopButton;
    public Button? ImageButton;
    public Image? thumbnail;
    /// <summary>
    /// Index 0 is the off look and index 1 the on look. FlashButton recognises them by sprite name,
    /// so they must be named "flash-off" and "flash-on" for the button to keep toggling.
    /// </summary>
    public Sprite[] flashButton = new Sprite[2];
    public Button? flashButton1;
    public string ScreenshotName = "screenshot.png";
    public string screenShotPath = "";
    public Texture2D? thumb;
    public AndroidJavaObject? activityContext;

    /// <summary>
    /// Read anew on each use and null when there is no recorder; the buttons then still change
    /// their looks, and only the recorder calls drop out.
    /// </summary>
    private ScreenRecorder? Recorder => ScreenRecorder.Current;

    protected override void Awake()
    {
        if (Recorder is { } sdk)
        {
            sdk.RecordingStopped += RecordingStoppedDelegate;
            sdk.RecordingStarted += RecordingStartedDelegate;
            sdk.ThumbnailTextureReady += ThumbnailTextureReadyDelegate;
        }
        Log.Info("application ");
        screenShotPath = StillPath();
        // Before the first photo there is simply nothing to show: not a fault.
        if (!File.Exists(screenShotPath)) return;
        try
        {
            ShowStill();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error(ex.Message);
        }
    }

    protected override void Start()
    {
        var prefs = Preferences.Current;
        // Runs after Awake, so on the first launch it hides a thumbnail that Awake may have just
        // shown; the stored flag makes later launches skip this.
        if (prefs.GetInt("isOpenedFirst", 0) == 1) return;
        prefs.SetInt("isOpenedFirst", 1);
        prefs.Save();
        thumbnail?.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Recorder is not { } sdk) return;
        sdk.RecordingStopped -= RecordingStoppedDelegate;
        sdk.RecordingStarted -= RecordingStartedDelegate;
        sdk.ThumbnailTextureReady -= ThumbnailTextureReadyDelegate;
    }

    // Quitting mid-recording ends it as the stop button would, so its tracks are joined, not left behind.
    protected override void OnApplicationQuit()
    {
        // The flag alone is not enough: it is set 0.4 s before the recorder starts and stays set
        // after it stops, until the thumbnail is shown.
        if (isRecording && Recorder is { IsRecording: true }) StopRecording();
    }

    private string StillPath() => Application.Current.PersistentDataPath + "/" + ScreenshotName;

    // --- recording -------------------------------------------------------------------------

    public virtual void StartRecording()
    {
        Log.Error("recording started...");
        SetInteractable(VideoStartButton, false);
        SetInteractable(VideoStopButton, true);
        if (ImageButton is not null) ImageButton.Interactable = false;
        AnalyticsReports.UiPress("Start Recording");
        Preferences.Current.SetString("isHidden", "true");
        VideoStartButton?.SetActive(false);
        VideoStopButton?.SetActive(true);
        isRecording = true;
        var screen = Screen.Current;
        // Pins the screen to the orientation it has now, so that it does not turn during the
        // recording. Only portrait and landscape left are pinned; in other orientations the
        // setting is left alone. StopRecording returns to auto-rotation.
        if (screen.CurrentOrientation == ScreenOrientation.Portrait) screen.Orientation = ScreenOrientation.Portrait;
        else if (screen.CurrentOrientation == ScreenOrientation.LandscapeLeft) screen.Orientation = ScreenOrientation.LandscapeLeft;
        if (Recorder is { } sdk) sdk.TargetFrameRate = 24;
        StartCoroutine(StartDelayinResording());
    }

    private IEnumerator StartDelayinResording()
    {
        yield return new WaitForSeconds(0.4f);
        Recorder?.StartFaceCamCapture();
        if (Recorder is { } sdk) sdk.StartRecording();
        else Log.Warning("No screen recorder in this scene");
        Log.Info("start recordiing");
    }

    /// <summary>
    /// Can also run on an instance that did not start the recording, because RecordingProcedures
    /// calls it on both during a content reset. It does not clear isRecording; that waits for the
    /// recorder's stopped event.
    /// </summary>
    public virtual void StopRecording()
    {
        SetInteractable(VideoStartButton, true);
        SetInteractable(VideoStopButton, false);
        AnalyticsReports.UiPress("Stop Recording");
        Recorder?.StopRecording();
        Log.Info("Androidtion is to be called");
        activityContext = CurrentActivity();
        // Comes after the recorder's stop because the tracks are looked up on disk here. Each path
        // is the first match under the "sessions" folder, or "abc" when there is none.
        new AndroidJavaClass(MuxingClass).CallStatic("muxing", getPath(), getAudioPath(), activityContext, screenShotPath, 8, Application.Current.ProductName);
        Log.Info("stop recording ");
        VideoStartButton?.SetActive(true);
        VideoStopButton?.SetActive(false);
        Preferences.Current.SetString("isHidden", "false");
        if (ImageButton is not null) ImageButton.Interactable = true;
        Screen.Current.Orientation = ScreenOrientation.AutoRotation;
    }

    public void RecordingStartedDelegate()
    {
        Log.Info("Recording started");
        thumb = new Texture2D(100, 100) { Name = "Recording thumbnail" };
        // The target must be set before the thumbnail is requested. ThumbnailTextureReadyDelegate
        // later replaces thumb with the texture the recorder delivers.
        Recorder?.SetThumbnailTarget(thumb);
        Recorder?.TakeThumbnail();
    }

    public void RecordingStoppedDelegate()
    {
        Log.Info("Recording ended");
        // The picture shown after a recording is this new still, not the recorder's own texture in
        // thumb.
        ReplaceStill();
        Recorder?.StopFaceCamCapture();
        // Controls hidden meanwhile cannot wait for the picture; the recording is over all the same.
        if (GameObject.ActiveInHierarchy) StartCoroutine(DisplayVideo(screenShotPath));
        else isRecording = false;
    }

    public void ThumbnailTextureReadyDelegate(Texture2D texture, bool portrait)
    {
        Log.Info("Video Thump ready");
        thumb = texture;
    }

    /// <summary>
    /// Checks for the still every half second. DisplayPic catches unreadable or undecodable files
    /// itself, so isRecording is cleared even when the picture cannot be shown.
    /// </summary>
    private IEnumerator DisplayVideo(string path)
    {
        while (!File.Exists(path))
        {
            yield return new WaitForSeconds(0.5f);
            Log.Info("inside ");
        }
        DisplayPic();
        isRecording = false;
    }

    public string getPath() => RecordingFiles.Find("*.mp4", "video file name is: ");

    public string getAudioPath() => RecordingFiles.Find("*.m4a", "audio file name is: ");

    // --- photo -----------------------------------------------------------------------------

    public void CapturePicture()
    {
        // Stays disabled until delayedShare ends, since a second press would delete the file the
        // first one is waiting for.
        if (ImageButton is not null) ImageButton.Interactable = false;
        AnalyticsReports.UiPress("Photo Capture");
        ReplaceStill();
        StartCoroutine(delayedShare(screenShotPath));
    }

    /// <summary>
    /// Deletes the old still first, otherwise the waiting coroutines would find it at once and show
    /// the previous picture. A failed deletion is logged and the save still goes ahead.
    /// </summary>
    private void ReplaceStill()
    {
        screenShotPath = StillPath();
        try
        {
            if (File.Exists(screenShotPath)) File.Delete(screenShotPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(ex.Message);
        }
        save(screenShotPath);
    }

    private IEnumerator delayedShare(string path)
    {
        while (!File.Exists(path)) yield return new WaitForSeconds(0.5f);
        activityContext = CurrentActivity();
        new AndroidJavaClass(MuxingClass).CallStatic("showMessage", path, 7, Application.Current.ProductName, activityContext);
        DisplayPic();
        yield return new WaitForSeconds(1f);
        if (ImageButton is not null) ImageButton.Interactable = true;
    }

    public void save(string path) => StillPicture.Save(path);

    public void DisplayPic()
    {
        Log.Info("application ");
        Log.Info("pic vector" + screenShotPath);
        try
        {
            ShowStill(logRotation: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error(ex.Message);
        }
    }

    /// <summary>The region of a w × h still the thumbnail shows: from a quarter in, half as wide, 0.35 as tall.</summary>
    public static Rect ThumbnailRegion(int w, int h) => new(0.25f * w, 0.25f * h, 0.5f * w, 0.35f * h);

    /// <summary>
    /// Throws when the file cannot be read or decoded, so each caller must catch, as Awake and
    /// DisplayPic do. The picture is checked before the thumbnail, so a bad file is reported even
    /// without an image to fill.
    /// </summary>
    private void ShowStill(bool logRotation = false)
    {
        var bytes = File.ReadAllBytes(screenShotPath);
        var picture = Texture2D.FromEncoded(bytes) ?? throw new InvalidDataException($"{screenShotPath} is not a picture");
        if (thumbnail is null) return;
        // A 1080 × 1920 still gives a region starting at (270, 480), 540 wide and 672 tall.
        thumbnail.Sprite = new Sprite(picture, ThumbnailRegion(picture.Width, picture.Height), Vector2.Zero) { Name = "thumbnail" };
        thumbnail.Transform.LocalRotation = Quaternion.Identity;
        var line = "pic vector" + FormatRotation(Vector3.Zero);
        if (logRotation) Log.Info(line);
        thumbnail.GameObject.SetActive(true);
        if (logRotation) Log.Info(line);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point on every device: a zero vector gives "(0.0000,
    /// 0.0000, 0.0000)".
    /// </summary>
    internal static string FormatRotation(Vector3 r) =>
        string.Format(CultureInfo.InvariantCulture, "({0:F4}, {1:F4}, {2:F4})", r.X, r.Y, r.Z);

    // --- gallery, sharing, looks -----------------------------------------------------------

    public void GalleryOpen()
    {
        AnalyticsReports.UiPress("Open Gallery");
        _openGallerybool = true;
        OpenAndroidGallery();
    }

    public void OpenAndroidGallery() =>
        AndroidIntents.Start(new AndroidIntent(AndroidIntent.ACTION_VIEW, "content://media/internal/images/media", "image/jpeg", null), chooserTitle: null);

    public void ShareVideo() => ShareVid();

    public void ShareVid()
    {
        var path = getPath();
        Log.Info("path===  " + path);
        AndroidIntents.Start(new AndroidIntent(AndroidIntent.ACTION_SEND, path, "video/*", ""), chooserTitle: "SheenRA");
    }

    public void Share(string shareText, string imagePath, string url, string subject) =>
        AndroidIntents.Start(new AndroidIntent(AndroidIntent.ACTION_SEND, "file://" + imagePath, "image/png", shareText), chooserTitle: subject);

    /// <summary>
    /// Takes the current state from the sprite's name and swaps only the sprite and label. A button
    /// without an image, or with another sprite, keeps its look.
    /// </summary>
    public void FlashButton(Button b)
    {
        flashButton1 = b;
        var image = b.GetComponent<Image>();
        if (image is null) return;
        var label = b.GetComponentInChildren<Text>();
        switch (image.Sprite?.Name)
        {
            case "flash-off":
                image.Sprite = flashButton[1];
                if (label is not null) label.Content = "ON";
                break;
            case "flash-on":
                image.Sprite = flashButton[0];
                if (label is not null) label.Content = "OFF";
                break;
        }
    }

    public void OpenRecorderView() => Recorder?.ShowViewer();

    public void EditVideo() => Recorder?.PlayLastRecording();

    public void closeObject(GameObject g) => g.SetActive(false);

    private static AndroidJavaObject? CurrentActivity() => new AndroidJavaClass("com.unity3d.player.UnityPlayer").GetCurrentActivity();

    private static void SetInteractable(GameObject? go, bool on)
    {
        if (go?.GetComponent<Button>() is { } button) button.Interactable = on;
    }
}

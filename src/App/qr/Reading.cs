using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.AR;
using Pellam.Platform.Cameras;
using Pellam.Platform.Localization;
using Pellam.Platform.Qr;

namespace Pellam.App;

/// <summary>
/// The QR scanner: opens the device's first camera directly (the AR tracker lets it go first),
/// shows its picture, reads every new picture off the main loop and shows what a code says,
/// offering a web address to open.
/// </summary>
public class Reading : Behaviour
{
    public const int RequestedWidth = 480;
    public const int RequestedHeight = 640;
    public const int RequestedFps = 30;
    public const string AimText = "Hold a QR code inside the frame";
    public const string NoCameraText = "This device has no camera";

    public DeviceCameraTexture? camTexture;
    public QrScanner? barcodeReader;
    public Rect screenRect;
    public Text? resultText;
    public RawImage? plane;
    public Localization? localization;

    /// <summary>Offered when the code holds a web address.</summary>
    public GameObject? openButton;

    /// <summary>The address the open button opens, as validated; null when the code is no web address.</summary>
    public string? decodedUrl;

    /// <summary>The text of the last code read; null before the first.</summary>
    public string? decodedText;

    protected override void Start()
    {
        foreach (var ar in FindObjectsOfType<ArCameraBehaviour>(true)) ar.Enabled = false;
        screenRect = new Rect(0, 0, Screen.Width, Screen.Height);
        var devices = DeviceCameras.Current?.Devices ?? Array.Empty<string>();
        if (devices.Count > 0)
        {
            camTexture = new DeviceCameraTexture(devices[0], RequestedWidth, RequestedHeight, RequestedFps);
            if (camTexture is not null) camTexture.Play();
        }
        else
        {
            Log.Warning("No camera device: the QR scanner shows no picture");
        }
        barcodeReader = new QrScanner();
        if (resultText is not null) resultText.Content = Say(devices.Count > 0 ? AimText : NoCameraText);
        openButton?.SetActive(false);
    }

    protected override void Update()
    {
        if (World.Input.GetKeyDown("Escape"))
        {
            QuitScanning();
            return;
        }
        if (camTexture is { IsPlaying: true, DidUpdateThisFrame: true } cam)
        {
            if (plane is not null)
            {
                plane.Texture = cam.Texture;
                if (plane.GetComponent<AspectRatioFitter>() is { } fitter && cam.Texture.Height > 0)
                    fitter.AspectRatio = cam.Texture.Width / (float)cam.Texture.Height;
            }
            barcodeReader?.Offer(cam.Texture);
        }
        if (barcodeReader is not null && barcodeReader.TryTake(out var text) && text is not null && text != decodedText) Show(text);
    }

    /// <summary>Opens the decoded web address with the system.</summary>
    public void OpenLink()
    {
        if (decodedUrl is not null) Application.OpenUrl(decodedUrl);
    }

    /// <summary>Stops the camera and goes back to a fresh AR scene.</summary>
    public void QuitScanning()
    {
        camTexture?.Stop();
        QRController.Instance.StopScanning();
    }

    protected override void OnDisable()
    {
        camTexture?.Stop();
        camTexture = null;
        if (plane is not null) plane.Texture = null;
    }

    private string Say(string english) => localization?.TranslateText(english) ?? english;

    private void Show(string text)
    {
        decodedText = text;
        decodedUrl = QrLink.WebAddress(text);
        Log.Info($"QR code read ({text.Length} characters{(decodedUrl is null ? "" : ", a web address")})");
        if (resultText is not null) resultText.Content = text;
        openButton?.SetActive(decodedUrl is not null);
    }
}

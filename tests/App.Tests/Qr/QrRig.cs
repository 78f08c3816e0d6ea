using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.AR;
using Pellam.Platform.Cameras;
using Pellam.Platform.Qr;
using ZXing;
using ZXing.QrCode;

namespace Pellam.App.Tests.Qr;

/// <summary>A device camera that sees one picture, and remembers how it was opened and closed.</summary>
internal sealed class FakeDeviceCamera(CameraFrame picture, params string[] devices) : IDeviceCameraBackend
{
    public readonly List<(string Device, int Width, int Height, int Fps)> Opened = new();
    public readonly List<string> Closed = new();

    public IReadOnlyList<string> DeviceNames => devices;

    public CameraFrame Picture { get; set; } = picture;

    public bool IsOpen => Opened.Count > Closed.Count;

    public bool Open(string device, int width, int height, int framesPerSecond)
    {
        if (!devices.Contains(device)) return false;
        Opened.Add((device, width, height, framesPerSecond));
        return true;
    }

    public CameraFrame? LatestFrame(string device)
    {
        Picture.Sequence++;
        return Picture;
    }

    public void Close(string device) => Closed.Add(device);

    /// <summary>A 480 × 640 camera picture of a grey desk with a printed QR code holding <paramref name="text"/> in its middle.</summary>
    public static CameraFrame PictureOf(string? text)
    {
        var frame = new CameraFrame(480, 640);
        for (var i = 0; i < frame.Rgba.Length; i += 4)
        {
            frame.Rgba[i] = frame.Rgba[i + 1] = frame.Rgba[i + 2] = 120;
            frame.Rgba[i + 3] = 255;
        }
        if (text is null) return frame;
        var code = new BarcodeWriterPixelData
        {
            Format = BarcodeFormat.QR_CODE,
            Options = new QrCodeEncodingOptions { Width = 300, Height = 300, Margin = 2 },
        }.Write(text);
        int x0 = (480 - code.Width) / 2, y0 = (640 - code.Height) / 2;
        for (var y = 0; y < code.Height; y++)
            for (var x = 0; x < code.Width; x++)
            {
                var s = (y * code.Width + x) * 4;
                var d = ((y0 + y) * 480 + x0 + x) * 4;
                // BGRA from the writer, RGBA in the frame.
                frame.Rgba[d] = code.Pixels[s + 2];
                frame.Rgba[d + 1] = code.Pixels[s + 1];
                frame.Rgba[d + 2] = code.Pixels[s];
            }
        return frame;
    }
}

/// <summary>The AR scene past its onboarding, on a manual clock, with a device camera (or none) for the QR scanner.</summary>
internal sealed class QrRig : IDisposable
{
    public readonly World World = new();
    public readonly RecordingUrlOpener Urls = new();
    public readonly FakeDeviceCamera? Device;
    private readonly FakeCamera arCamera = new();

    public QrRig(FakeDeviceCamera? device)
    {
        Device = device;
        World.Screen.SetSize(540, 960);
        World.Application.UrlOpener = Urls;
        World.Preferences.SetInt("Tutorial", 1);
        World.Preferences.SetInt("LanguageSelectorFlag", 1);
        World.AddSystem(new ArSession { Camera = arCamera, Recognition = new FakeRecognition(), Tracker = new FakeTracker(arCamera) });
        if (device is not null) World.AddSystem(new DeviceCameras { Backend = device });
        MainSceneBuilder.Register(World);
        World.Scenes.LoadScene(SceneNames.Main);
        Step(3);
    }

    public string SceneName => World.Scenes.ActiveScene.Name;

    public Reading Reading => EngineObject.FindObjectOfType<Reading>()!;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(1.0 / 30);
    }

    /// <summary>Steps until the reading of a picture has come back (the reading runs beside the frames), at most a few frames.</summary>
    public void StepReading()
    {
        for (var i = 0; i < 4; i++)
        {
            Step();
            if (EngineObject.FindObjectOfType<Reading>()?.barcodeReader?.Running is { } running)
                Assert.True(running.Wait(TimeSpan.FromSeconds(20)), "the QR reading did not finish");
        }
        Step();
    }

    /// <summary>A press and release on a screen object through the input system.</summary>
    public void Tap(string path)
    {
        var target = GameObject.Find(path) ?? throw new InvalidOperationException("no " + path);
        Assert.True(target.ActiveInHierarchy, path + " is not shown");
        var centre = RectTransform.Ensure(target).ScreenRect.Center;
        foreach (var phase in new[] { TouchPhase.Began, TouchPhase.Ended })
        {
            World.Input.BeginFrame();
            World.Input.FeedTouch(new Touch(0, centre, Vector2.Zero, phase));
            Step();
        }
        World.Input.BeginFrame();
    }

    public IEnumerable<string> Lines => World.Logger.Entries.Select(e => e.Message);

    public void Dispose()
    {
        SimpleCloudHandler.jsonResponse = null;
        if (ApplicationManager.Instance is { } m) EngineObject.DestroyImmediate(m.GameObject);
        World.Dispose();
    }
}

using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.Android;
using Pellam.Platform.AR;
using Pellam.Platform.Recording;

namespace Pellam.App.Tests.Recording;

/// <summary>A recorder that writes small stand-in tracks where it is told, and finishes when the test says so.</summary>
internal sealed class FakeRecorderBackend : IScreenRecorderBackend
{
    private TaskCompletionSource finished = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool WritesFiles { get; set; } = true;

    public bool FinishAtOnce { get; set; } = true;

    public List<RecordingRequest> Started { get; } = new();

    public int Stops { get; private set; }

    public Task Finished { get; private set; } = Task.CompletedTask;

    public string? FaceCamProblem { get; set; } = "no webcam on this machine";

    public bool Start(RecordingRequest request)
    {
        Started.Add(request);
        finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
        Finished = finished.Task;
        if (WritesFiles)
        {
            File.WriteAllBytes(request.VideoPath, [1, 2, 3]);
            File.WriteAllBytes(request.AudioPath, [4, 5, 6]);
        }
        return true;
    }

    public void Stop()
    {
        Stops++;
        if (FinishAtOnce) finished.TrySetResult();
    }

    public void Finish() => finished.TrySetResult();

    /// <summary>Each switch of the face camera, in order.</summary>
    public List<bool> FaceCam { get; } = new();

    public void SetFaceCam(bool on) => FaceCam.Add(on);

    public bool TryThumbnail(Texture2D target)
    {
        target.Fill(Color.White);
        return true;
    }
}

/// <summary>Draws requested camera renders the way the window does: a flat picture, read back on request.</summary>
internal sealed class FakeRenderHost : EngineSystem
{
    public override void Render()
    {
        foreach (var camera in Camera.PendingRenderRequests(World))
        {
            if (camera.TargetTexture is { } target)
            {
                target.Readback = t =>
                {
                    t.Fill(new Color(0.2f, 0.4f, 0.6f, 0f));
                    return true;
                };
            }
            camera.CompleteRender();
        }
    }
}

/// <summary>The AR scene with the recorder, the bridge and a drawing host, on a manual clock in its own folders.</summary>
internal sealed class RecordingRig : IDisposable
{
    public readonly World World = new();
    public readonly FakeCamera Camera = new();
    public readonly FakeRecognition Service = new();
    public readonly FakeRecorderBackend Backend = new();
    public readonly ScreenRecorder Recorder;
    public readonly AndroidBridge Bridge;
    public readonly DirectoryInfo Folder = Directory.CreateTempSubdirectory("pellam-recording-");

    public RecordingRig(Action<RecordingRig>? beforeScene = null)
    {
        World.Application.PersistentDataPath = Directory.CreateDirectory(Path.Combine(Folder.FullName, "data")).FullName;
        World.Application.TemporaryCachePath = Directory.CreateDirectory(Path.Combine(Folder.FullName, "cache")).FullName;
        World.Preferences = new Preferences(Path.Combine(Folder.FullName, "prefs.json"));
        World.AddSystem(new ArSession { Camera = Camera, Recognition = Service, Tracker = new FakeTracker(Camera) });
        Recorder = World.AddSystem(new ScreenRecorder { Backend = Backend });
        Bridge = World.AddSystem(new AndroidBridge());
        World.AddSystem(new FakeRenderHost());
        RecordingController.isRecording = false;
        RecordingController._openGallerybool = false;
        // A user past the onboarding (nothing covers the controls) who has switched the recording
        // controls off; a test stores another choice before the scene when it needs one.
        World.Preferences.SetInt("Tutorial", 1);
        World.Preferences.SetInt("LanguageSelectorFlag", 1);
        World.Preferences.SetInt("IsRecordingControlsEnabled", 0);
        beforeScene?.Invoke(this);
        MainSceneBuilder.Register(World);
        World.Scenes.LoadScene(SceneNames.First);
        for (var i = 0; i < 10; i++) Step();
    }

    public string StillPath => Path.Combine(World.Application.PersistentDataPath, "screenshot.png");

    public void Step(double seconds = 1.0 / 30)
    {
        Camera.Next();
        World.Step(seconds);
        World.Input.BeginFrame();
    }

    public void Steps(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += 1.0 / 30) Step();
    }

    /// <summary>A finger down and up on an active control, through the input system.</summary>
    public void Tap(string name)
    {
        var target = World.FindActive(name) ?? throw new InvalidOperationException($"'{name}' is not showing");
        var center = RectTransform.Ensure(target).ScreenRect.Center;
        World.Input.FeedTouch(new Touch(0, center, Vector2.Zero, TouchPhase.Began));
        Step();
        World.Input.FeedTouch(new Touch(0, center, Vector2.Zero, TouchPhase.Ended));
        Step();
    }

    /// <summary>A video trigger found with the switch on: the minimized controls show.</summary>
    public void FindTrigger()
    {
        Tap("ScanButton");
        Service.InView = new TargetSearchResult(new string('a', 32), "video-poster", "{\"type\":\"video\",\"arContentUrl\":\"http://127.0.0.1:9/v.mp4\"}", null);
        Camera.TriggerPose = ScanRig.Ahead;
        for (var i = 0; i < 20; i++) Step();
    }

    public IEnumerable<AndroidCall> CallsOf(string method) => Bridge.Calls.Where(c => c.Method == method);

    public void Dispose()
    {
        if (ApplicationManager.Instance is { } m) EngineObject.DestroyImmediate(m.GameObject);
        World.Dispose();
        RecordingController.isRecording = false;
        try
        {
            Folder.Delete(recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

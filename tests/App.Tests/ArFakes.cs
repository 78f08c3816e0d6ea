/*
 * Replaces camera, cloud recognition and tracker with fakes that a test steers through properties,
 * and assembles them into a small scan scene. InView decides what recognition answers and
 * TriggerPose what a track reports. ScanRig puts the fakes in an ArSession, creates the scene
 * objects and runs the first frames; after that its Step advances camera and world together and
 * notes when the scan bar appears or goes.
 */
using System.Numerics;
using Pellam.Engine;
using Pellam.Platform.AR;

namespace Pellam.App.Tests;

internal sealed class FakeCamera(CameraFrame? picture = null) : ICameraSource
{
    /// <summary>
    /// One frame object serves for the whole run; only its Sequence changes, and that marks a new
    /// picture.
    /// </summary>
    private readonly CameraFrame frame = picture ?? new(32, 24);

    public string Name => "fake";

    public bool IsStarted => true;

    public CameraFrame? LatestFrame => frame;

    /// <summary>
    /// Null means no trigger in view. Running tracks read it at each update, so a change shows at
    /// the next one.
    /// </summary>
    public TargetPose? TriggerPose { get; set; }

    public bool SupportsFocusMode(FocusMode mode) => true;

    public void Next() => frame.Sequence++;
}

internal sealed class FakeRecognition : IRecognitionClient
{
    public TargetSearchResult? InView { get; set; }

    /// <summary>
    /// Answers at once with a completed task and looks at neither the picture nor the token.
    /// </summary>
    public Task<RecognitionResponse> RecognizeAsync(byte[] jpeg, CancellationToken cancellationToken) =>
        Task.FromResult(InView is null ? RecognitionResponse.NoResult : new RecognitionResponse(InView));
}

internal sealed class FakeTracker(FakeCamera camera) : ITrackerBackend
{
    /// <summary>
    /// Counts tracking starts, so a test can tell a new track from one that was kept.
    /// </summary>
    public int Started { get; private set; }

    /// <summary>The tracked trigger's height over its width.</summary>
    public float Aspect { get; set; } = 1f;

    public ITargetTrack StartTracking(TargetSearchResult result)
    {
        Started++;
        return new Track(camera, Aspect);
    }

    private sealed class Track(FakeCamera camera, float aspect) : ITargetTrack
    {
        public float AspectRatio => aspect;

        /// <summary>
        /// The pose comes from the camera fake, not from the frame passed in.
        /// </summary>
        public (TrackingStatus Status, TargetPose? Pose) Update(CameraFrame frame) =>
            camera.TriggerPose is { } p ? (TrackingStatus.Tracked, p) : (TrackingStatus.NoPose, null);

        public void Dispose() { }
    }
}

/// <summary>A minimal AR scene: recognition object with its handler, scan button and bar, template trigger, message canvas.</summary>
internal sealed class ScanRig : IDisposable
{
    public readonly World World = new();
    public readonly FakeCamera Camera = new();
    public readonly FakeRecognition Service = new();
    public readonly FakeTracker Tracker;
    public readonly SimpleCloudHandler Handler;
    public readonly CloudRecoBehaviour Reco;
    public readonly GameObject ScanButton = new("ScanButton");
    public readonly GameObject ScanBar = new("ScanBar");
    public readonly ImageTargetBehaviour Template;
    public readonly GameObject Message;
    /// <summary>
    /// Holds the latest hiding only, and null until the first; showings are all kept in the list
    /// below.
    /// </summary>
    public double? BarHiddenAt;
    public readonly List<double> BarShownAt = new();

    public ScanRig()
    {
        Tracker = new FakeTracker(Camera);
        World.AddSystem(new ArSession { Camera = Camera, Recognition = Service, Tracker = Tracker });
        var canvas = new GameObject("CanvasMessaging");
        Message = new GameObject("Message");
        Message.Transform.SetParent(canvas.Transform);
        Message.SetActive(false);
        ScanBar.SetActive(false);
        Template = new GameObject("ImageTarget").AddComponent<ImageTargetBehaviour>();
        var reco = new GameObject("CloudRecognition");
        Reco = reco.AddComponent<CloudRecoBehaviour>();
        Handler = reco.AddComponent<SimpleCloudHandler>();
        Handler.ScanButton = ScanButton;
        Handler.scanBar = ScanBar;
        Handler.ImageTargetTemplate = Template;
        // These statics outlive a world, so values from an earlier test are cleared before the
        // first frames run.
        SimpleCloudHandler.jsonResponse = null;
        SimpleCloudHandler.Trackerid = null;
        // Opening the scene: the service's own first scan is switched off by the handler.
        Step(3);
    }

    public double Now => World.Time.TimeSinceStart;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // Compared with the state after the frame, so a bar that hides and reappears within
            // one frame leaves no entry.
            var wasActive = ScanBar.ActiveSelf;
            Camera.Next();
            World.Step(0.01);
            if (wasActive && !ScanBar.ActiveSelf) BarHiddenAt = Now;
            if (!wasActive && ScanBar.ActiveSelf) BarShownAt.Add(Now);
        }
    }

    /// <summary>
    /// The small margin absorbs rounding in the summed 0.01 s steps, which could otherwise cost an
    /// extra frame. A time already reached runs none.
    /// </summary>
    public void RunUntil(double time)
    {
        while (Now < time - 1e-9) Step();
    }

    public bool Logged(string line, LogLevel? level = null) => World.Logger.Contains(line, level);

    public int Count(string line) => World.Logger.Entries.Count(e => e.Message == line);

    public static TargetSearchResult Result(string? metadata, string id = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", string name = "poster") =>
        new(id, name, metadata, null);

    public void Dispose() => World.Dispose();

    /// <summary>
    /// Two units along Z, turned a quarter about X so that the target's own Y axis points back at
    /// the origin.
    /// </summary>
    public static TargetPose Ahead => new(new Vector3(0, 0, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
}

using Pellam.Engine;

namespace Pellam.Platform.AR;

/// <summary>
/// The AR back end of a world: the camera source, the recognition service and the tracker the
/// host plugs in. Each frame, before the updates, it hands the newest camera picture to the
/// tracked triggers and to <see cref="CameraTexture"/>, which the window draws behind the 3D world.
/// With a <see cref="Loop"/> the pictures are taken and tracked beside the draw loop instead, and
/// each frame takes the newest tracked picture with its poses.
/// </summary>
public sealed class ArSession : EngineSystem
{
    private long lastSequence = -1;
    private CameraFrame? taken;

    public ArSession()
    {
        Device = new CameraDevice();
        Finder = new TargetFinder(this);
    }

    public override int Order => -200;

    public ICameraSource? Camera
    {
        get => Device.Source;
        set => Device.Source = value;
    }

    public IRecognitionClient? Recognition { get; set; }

    public ITrackerBackend? Tracker { get; set; }

    /// <summary>Takes and tracks the camera's pictures on its own thread; null: once per frame, here.</summary>
    public TrackingLoop? Loop { get; set; }

    public CameraDevice Device { get; }

    public TargetFinder Finder { get; }

    /// <summary>The transform of the scene's AR camera; tracked poses are relative to it.</summary>
    public Transform? ArCamera { get; set; }

    /// <summary>The camera picture, refreshed when a new frame arrives.</summary>
    public Texture2D CameraTexture { get; } = new(0, 0) { Name = "camera" };

    /// <summary>The newest picture; with a loop, the one this frame took from it (which the loop never writes).</summary>
    public CameraFrame? LatestFrame => Loop is null ? Camera?.LatestFrame : taken;

    /// <summary>The session of the current world, if the host set one up.</summary>
    public static ArSession? Current => World.CurrentOrNull?.GetSystem<ArSession>();

    public override void BeforeUpdate()
    {
        Device.Poll();
        if (Loop is { } loop)
        {
            if (loop.Take() is not { } snapshot) return;
            if (taken is not null) loop.Release(taken);
            taken = snapshot.Frame;
            Show(taken);
            Finder.Apply(snapshot.Results);
            return;
        }
        var frame = Camera?.LatestFrame;
        if (frame is null || frame.Sequence == lastSequence) return;
        lastSequence = frame.Sequence;
        Show(frame);
        Finder.UpdateTracking(frame);
    }

    // A source that knows the picture did not change spares the copy and the upload.
    private void Show(CameraFrame frame) => frame.CopyInto(CameraTexture);
}

/*
 * Replaces the camera, recognition service, tracker and event handler around an ArSession, so that
 * tests decide what is seen and when. A test sets TriggerPose on the camera, and each track reads
 * it from there on its next update, ignoring the frame's pixels. The recognition client answers
 * from InView and Down with completed tasks, so no network or waiting is involved. The handler
 * keeps callbacks as text and results as objects for the assertions.
 */
using System.Numerics;
using Pellam.Platform.AR;

namespace Pellam.Platform.Tests.AR;

/// <summary>A camera whose frames the test writes; a "trigger in view" flag drives the fake tracker.</summary>
internal sealed class FakeCamera : ICameraSource
{
    /// <summary>
    /// One frame object serves the whole test. NextFrame raises only its Sequence, so that number
    /// is the sole sign of a new picture.
    /// </summary>
    private readonly CameraFrame frame = new(64, 48);

    public string Name => "fake";

    public bool IsStarted { get; set; } = true;

    public CameraFrame? LatestFrame => frame;

    public bool AcceptsContinuousFocus { get; set; } = true;

    public bool SupportsFocusMode(FocusMode mode) => mode != FocusMode.ContinuousAuto || AcceptsContinuousFocus;

    /// <summary>Pose of the trigger relative to the camera, or none when it is out of view.</summary>
    public TargetPose? TriggerPose { get; set; }

    public void NextFrame() => frame.Sequence++;
}

internal sealed class FakeRecognition : IRecognitionClient
{
    public TargetSearchResult? InView { get; set; }

    public bool Down { get; set; }

    /// <summary>
    /// Counts failed requests too, since it rises before Down is looked at.
    /// </summary>
    public int Requests { get; private set; }

    public Task<RecognitionResponse> RecognizeAsync(byte[] jpeg, CancellationToken cancellationToken)
    {
        Requests++;
        // FF D8 are the two bytes that open a JPEG, so raw pixels handed over by mistake would
        // fail here.
        Assert.True(jpeg.Length > 2 && jpeg[0] == 0xFF && jpeg[1] == 0xD8, "frames are sent as JPEG");
        // An outage is returned as a response with an error, not thrown. Down wins over InView.
        if (Down) return Task.FromResult(new RecognitionResponse(null, CloudUpdateError.ServiceNotAvailable, "connection refused"));
        return Task.FromResult(InView is null ? RecognitionResponse.NoResult : new RecognitionResponse(InView));
    }
}

/// <summary>Tracks whatever pose the fake camera says, losing the trigger in steps as a real tracker does.</summary>
internal sealed class FakeTracker(FakeCamera camera) : ITrackerBackend
{
    /// <summary>
    /// Each track has its own count of lost frames, while all share the camera's pose.
    /// </summary>
    public ITargetTrack StartTracking(TargetSearchResult result) => new Track(camera);

    private sealed class Track(FakeCamera camera) : ITargetTrack
    {
        private int framesLost;

        public float AspectRatio => 0.5f;

        public (TrackingStatus Status, TargetPose? Pose) Update(CameraFrame frame)
        {
            if (camera.TriggerPose is { } pose)
            {
                // One sighting resets the count, so a trigger that returns is Tracked at once and
                // a later loss starts again from the first stage.
                framesLost = 0;
                return (TrackingStatus.Tracked, pose);
            }
            framesLost++;
            // The count has already been raised, so the first frame without a pose is 1: frames 1
            // to 4 are ExtendedTracked, 5 to 9 Limited, and from 10 on NoPose.
            return framesLost switch
            {
                < 5 => (TrackingStatus.ExtendedTracked, null),
                < 10 => (TrackingStatus.Limited, null),
                _ => (TrackingStatus.NoPose, null),
            };
        }

        public void Dispose() { }
    }
}

internal sealed class RecordingHandler : ICloudRecoEventHandler, ITrackableEventHandler
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Null until OnInitialized hands it over, so tests run a frame before using it.
    /// </summary>
    public TargetFinder? Finder;
    public readonly List<TargetSearchResult> Results = new();

    public void OnInitialized(TargetFinder targetFinder)
    {
        Finder = targetFinder;
        Events.Add("initialized");
    }

    public void OnInitError(CloudInitError initError) => Events.Add("init-error " + initError);

    public void OnUpdateError(CloudUpdateError updateError) => Events.Add("update-error " + updateError);

    public void OnStateChanged(bool scanning) => Events.Add("scanning " + scanning);

    public void OnNewSearchResult(TargetSearchResult targetSearchResult)
    {
        Results.Add(targetSearchResult);
        Events.Add("result " + targetSearchResult.TargetName);
    }

    /// <summary>
    /// Statuses are written as their numeric values, so going from NoPose to Tracked reads
    /// "0-&gt;3".
    /// </summary>
    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus) =>
        Events.Add($"{(int)previousStatus}->{(int)newStatus}");

    /// <summary>
    /// A turn of -90 degrees about x points the target's local y along -z, back at a camera looking
    /// along +z. The tilt is added to that: 20 degrees gives a turn of -70.
    /// </summary>
    public static TargetPose Ahead(float distance, float tiltDegrees = 0f) =>
        new(new Vector3(0, 0, distance), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2 + tiltDegrees * MathF.PI / 180f));
}

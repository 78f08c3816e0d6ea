/*
 * Turns a recognition result into a track that reports the trigger's pose for each camera frame.
 * StartTracking picks the source of the trigger's image and returns at once, with the download
 * possibly still running. The track's Update reports no pose until the bytes are there, then
 * builds a tracker from them and feeds it the frames. Poses come back converted to the engine's
 * axes.
 */
using Pellam.Engine;
using Pellam.Platform.AR;
using Pellam.Vision.Imaging;
using Pellam.Vision.Tracking;

namespace Pellam.Desktop.CameraSources;

/// <summary>
/// Follows recognised triggers with the vision library's tracker. The trigger's image comes from
/// the result's address (the content service); until it has arrived the trigger is not tracked.
/// </summary>
public sealed class VisionTrackerBackend : ITrackerBackend, IDisposable
{
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly Func<string, byte[]?>? localImages;

    /// <param name="localImages">Looks a trigger's image up by target id without the network (tests, stills).</param>
    public VisionTrackerBackend(Func<string, byte[]?>? localImages = null) => this.localImages = localImages;

    public ITargetTrack StartTracking(TargetSearchResult result)
    {
        Task<byte[]?> image;
        // The local lookup wins over the address. With neither, the task completes with null and
        // the track fails on its first update.
        var local = localImages?.Invoke(result.UniqueTargetId);
        if (local is not null) image = Task.FromResult<byte[]?>(local);
        else if (result.ImageUrl is { } url) image = Fetch(url);
        else image = Task.FromResult<byte[]?>(null);
        return new Track(image, result.TargetName);
    }

    private async Task<byte[]?> Fetch(string url)
    {
        try
        {
            return await http.GetByteArrayAsync(url).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            // A timeout of the client arrives as TaskCanceledException. Null makes the track give
            // up in Create, so the download is not tried again.
            return null;
        }
    }

    /// <summary>
    /// Ends only the shared HTTP client; each track disposes its own tracker.
    /// </summary>
    public void Dispose() => http.Dispose();

    private sealed class Track(Task<byte[]?> image, string name) : ITargetTrack
    {
        private TargetTracker? tracker;
        /// <summary>
        /// Once set it stays set, so a bad image is logged once and not decoded again for every
        /// frame.
        /// </summary>
        private bool failed;
        private byte[]? buffer;
        private (int W, int H) frameSize;

        /// <summary>
        /// Height over width: a trigger 400 wide and 600 high gives 1.5. It stays 1 until the image
        /// has been decoded.
        /// </summary>
        public float AspectRatio { get; private set; } = 1f;

        public (TrackingStatus Status, Pellam.Platform.AR.TargetPose? Pose) Update(CameraFrame frame)
        {
            if (failed) return (TrackingStatus.NoPose, null);
            // The tracker is built with the lens values of one frame size, so a change such as
            // 640x480 to 480x640 needs a new one.
            if (tracker is null || frameSize != (frame.Width, frame.Height))
            {
                // Create reads the task's Result, which would block the caller if the download
                // were still running.
                if (!image.IsCompleted) return (TrackingStatus.NoPose, null);
                if (!Create(frame)) return (TrackingStatus.NoPose, null);
            }
            var result = tracker!.Process(FrameConversion.ToImage(frame, ref buffer), TimeSpan.FromSeconds(frame.Timestamp));
            var status = result.State switch
            {
                TrackingState.Limited => TrackingStatus.Limited,
                TrackingState.Detected => TrackingStatus.Detected,
                TrackingState.Tracked => TrackingStatus.Tracked,
                TrackingState.ExtendedTracked => TrackingStatus.ExtendedTracked,
                _ => TrackingStatus.NoPose,
            };
            return (status, result.Pose is { } p ? PoseConversion.ToEngine(p) : null);
        }

        private bool Create(CameraFrame frame)
        {
            // On a size change the old tracker is released before its replacement is made; the
            // image bytes are reused from the finished task.
            tracker?.Dispose();
            tracker = null;
            var bytes = image.Result;
            var decoded = bytes is null ? null : ImageCodec.Decode(bytes);
            if (decoded?.Frame is not { } trigger)
            {
                failed = true;
                Log.Error($"Trigger image of {name} could not be loaded; it cannot be tracked");
                return false;
            }
            AspectRatio = trigger.Height / (float)trigger.Width;
            frameSize = (frame.Width, frame.Height);
            tracker = new TargetTracker(trigger, FrameConversion.ToVision(frame.Intrinsics));
            return true;
        }

        public void Dispose() => tracker?.Dispose();
    }
}
